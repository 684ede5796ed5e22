using Backend;
using Backend.Identity;
using Backend.Tests;
using Trainer.App;
using Trainer.Cloud;
using Trainer.Tests.App;
using Trainer.Tests.Content;

namespace Trainer.Tests.Cloud;

/// <summary>
/// A headless trainer on the test catalogue beside a real embedded cloud on a free loopback port (its data in a
/// temporary folder); disposing stops both, forgets the cloud settings and removes the folder.
/// </summary>
public sealed class CloudTrainerRig : IDisposable
{
    readonly string serverRoot;
    public readonly BackendServer server;
    public readonly TrainerHarness trainer;

    /// <param name="idTokenLifetimeSeconds">how long the server's ID tokens last (its own default when null)</param>
    public CloudTrainerRig(string folderPrefix, int? idTokenLifetimeSeconds = null)
    {
        serverRoot = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        var settings = LoopbackCloud.Settings(serverRoot);
        if (idTokenLifetimeSeconds is { } seconds) settings.IdTokenLifetimeSeconds = seconds;
        server = BackendServer.StartAsync(settings).GetAwaiter().GetResult();
        TestCatalogue.Install();
        trainer = new TrainerHarness();
    }

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
        CloudEndpoints.Clear();
        CloudClient.SignOut();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(serverRoot, recursive: true);
    }

    /// <summary>An e-mail account as the admin command line makes it; its uid.</summary>
    public string Account(string email, string password, string role) => new Accounts(server.Storage, LoopbackCloud.HashIterations).CreateWithPassword(email, password, role)!;

    /// <summary>The trainer restarted on the sign-in screen, pointed at the server, with both fields filled in.</summary>
    public AuthenticationInstructorTools OpenSignIn(string email, string password)
    {
        trainer.Restart(SceneNames.SignInInstructorTools);
        CloudEndpoints.UseServer(server.BaseAddress, server.ApiKey);
        var auth = Engine.Object.FindObjectOfType<AuthenticationInstructorTools>()!;
        auth.emailText!.text = email;
        auth.passwordText!.text = password;
        return auth;
    }

    public void StepUntil(Func<bool> condition) => ContentServerRig.StepUntil(trainer.host, condition);
}

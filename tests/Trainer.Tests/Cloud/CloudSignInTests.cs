/*
 * Drives sign-in, session renewal, the results outbox and student invites through the trainer's
 * own client against a server on loopback, then checks screen texts, saved preferences and the
 * server's storage. The rig owns both sides, and xUnit builds a new instance for each test, so
 * every test has its own server and trainer and disposes them afterwards. A test that sends a
 * request starts it and then waits with StepUntil for a sign that the answer has arrived. Accounts
 * have to exist before the sign-in, and the server address is set after the trainer restarts.
 */
using System.Text.Json.Nodes;
using Backend;
using Backend.Identity;
using Engine;
using Trainer.App;
using Trainer.Cloud;
using Trainer.Games;
using Trainer.Tests.App;
using Trainer.Tests.Content;

namespace Trainer.Tests.Cloud;

/// <summary>The sign-in screen against the real embedded server on loopback, and the results outbox it sends.</summary>
[Collection(CloudEndpointsCollection.Name)]
public sealed class CloudSignInTests : IDisposable
{
    readonly CloudTrainerRig rig = new("cloud-signin-");
    BackendServer server => rig.server;
    TrainerHarness trainer => rig.trainer;

    public void Dispose() => rig.Dispose();

    AuthenticationInstructorTools OpenSignIn(string email, string password) => rig.OpenSignIn(email, password);

    /// <summary>
    /// Writes the account straight into the server's storage, without a sign-up request, and
    /// returns its uid; the client is not signed in by this.
    /// </summary>
    string Instructor(string email, string password) => rig.Account(email, password, Roles.Instructor);

    void StepUntil(Func<bool> condition) => rig.StepUntil(condition);

    /// <summary>
    /// The second and third cases carry quotes, backslashes and characters outside ASCII, which
    /// have to survive the request to the server and the round trip through the preferences.
    /// </summary>
    [Theory]
    [InlineData("teacher@example.org", "plain-password")]
    [InlineData("o'neil\"x\"@example.org", "with \"quotes\" and \\backslashes\\")]
    [InlineData("zoë@exämple.org", "Grüße 日本 🙂")]
    public void Sign_in_opens_the_main_menu_keeps_the_email_and_never_the_password(string email, string password)
    {
        var uid = Instructor(email, password);
        var auth = OpenSignIn(email, password);

        auth.AuthenticateEmailPassword();
        StepUntil(() => trainer.scene == SceneNames.MainMenu);

        Assert.Equal(AuthenticationInstructorTools.SuccessMessage, auth.errorText);
        Assert.Equal(email, PlayerPrefs.GetString(AuthenticationInstructorTools.EmailKey));
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;
        Assert.Equal(uid, repository.firebaseUserId);
        Assert.True(repository.isInstructorMode);
        // The menu may open before the last-login write has reached the server, so this waits for
        // the stored value instead of asserting it at once.
        StepUntil(() => server.Storage.Read($"Results/{uid}/UserProgress/lastLogin") != null);
        // Preferences are saved first so that the search below covers them too; it starts one
        // folder above configDir and goes through all subfolders.
        PlayerPrefs.Save();
        foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(trainer.configDir)!, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(password, File.ReadAllText(file));

        // The restarted screen can fill its fields only from what was kept: the e-mail has to come
        // back, the password field has to start empty.
        trainer.Restart(SceneNames.SignInInstructorTools);
        var again = Engine.Object.FindObjectOfType<AuthenticationInstructorTools>()!;
        Assert.Equal(email, again.emailText!.text);
        Assert.Equal("", again.passwordText!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_renewed_sign_in_gets_a_new_token_pair_once_per_refresh_token_and_replaces_only_the_signed_in_session(bool signedIn)
    {
        trainer.Restart(SceneNames.MainMenu);
        CloudEndpoints.UseServer(server.BaseAddress, server.ApiKey);
        CloudSession? user = null;
        // keepSession is the inverse of signedIn: with false the new anonymous user becomes
        // CloudClient.session, with true the user reaches only the callback and the current
        // session stays.
        CloudClient.SignUpAnonymously(s => user = s, reason => Assert.Fail(reason), keepSession: !signedIn);
        StepUntil(() => user != null);
        Assert.NotEqual("", user!.refreshToken);
        // A window instead of an exact time, because the clock moves on between the server's
        // answer and this check.
        Assert.InRange(user.renewAt!.Value, DateTimeOffset.UtcNow.AddMinutes(40), DateTimeOffset.UtcNow.AddMinutes(46));
        Assert.Equal(signedIn, ReferenceEquals(CloudClient.session, user));
        // Needed when signedIn is false: renewing a user who is not the session has to leave this
        // very object in place.
        var before = CloudClient.session;

        CloudSession? renewed = null;
        CloudClient.RenewSession(user, s => renewed = s, reason => Assert.Fail(reason));
        StepUntil(() => renewed != null);
        Assert.Equal(user.localId, renewed!.localId);
        // (The ID token itself may come out the same: the server's tokens name the user, role and expiry second only.)
        Assert.NotEqual("", renewed.idToken);
        Assert.NotEqual(user.refreshToken, renewed.refreshToken);
        Assert.Same(signedIn ? renewed : before, CloudClient.session);

        // The refresh token was spent: a second exchange with it fails and changes nothing.
        string? failure = null;
        // Renewal made a new session object, so user still holds the spent token. In the signed-in
        // case the session is the renewed one by now, and the failure of its predecessor must not
        // sign it out.
        CloudClient.RenewSession(user, _ => Assert.Fail("a spent refresh token was accepted"), reason => failure = reason);
        StepUntil(() => failure != null);
        Assert.Equal(CloudClient.SignedOutMessage, failure);
        Assert.Same(signedIn ? renewed : before, CloudClient.session);
    }

    [Fact]
    public void A_wrong_password_shows_the_problem_with_the_support_address_and_stays()
    {
        Instructor("teacher2@example.org", "right-password");
        var auth = OpenSignIn("teacher2@example.org", "wrong-password");
        auth.AuthenticateEmailPassword();
        // Any text ends the wait; the next check then requires the failure message, so a success
        // text fails the test instead of stalling it.
        StepUntil(() => auth.errorText.Length > 0);
        Assert.Equal(AuthenticationInstructorTools.FailureMessage + TrainerLinks.SupportAddress, auth.errorText);
        Assert.True(auth.problem);
        // One more frame gives a scene change that was wrongly requested the chance to show before
        // the scene is checked.
        trainer.Step();
        Assert.Equal(SceneNames.SignInInstructorTools, trainer.scene);
        // A refused sign-in must not leave its e-mail behind for the next start.
        Assert.False(PlayerPrefs.HasKey(AuthenticationInstructorTools.EmailKey));
    }

    [Fact]
    public void A_server_that_does_not_answer_ends_in_the_failure_handler()
    {
        var auth = OpenSignIn("teacher3@example.org", "password");
        // This has to come after OpenSignIn, which sets the real server's address. Nothing is
        // expected to listen on this port, so the request fails for want of an answer, not through
        // a refusal by the server.
        CloudEndpoints.UseServer(new Uri("http://127.0.0.1:9/"), server.ApiKey);
        auth.AuthenticateEmailPassword();
        StepUntil(() => auth.errorText.Length > 0);
        Assert.StartsWith(AuthenticationInstructorTools.FailureMessage, auth.errorText);
    }

    [Fact]
    public void Sign_in_sends_the_outbox_under_the_user_and_keeps_what_the_cloud_refused()
    {
        var uid = Instructor("teacher4@example.org", "password-4");
        var report = new ProgressReport { game_name = "test name", passed = true, score = 85, score_breakdown = ["Liver 85% - abc"] };
        // One test result becomes two entries, the game result and the overall score. They are
        // queued with a null user, yet have to arrive under the uid that signs in later.
        Assert.True(ResultsOutbox.QueueTestResult(trainer.dataDir, null, report, new OverallScore { overallScore = 0.85f }));
        // The server refuses this write because the path belongs to another user. It is queued
        // last, behind the two entries that can go through.
        var refused = new OutboxEntry("/Results/someone-else/OverallScore.json", ResultsOutbox.Put, new JsonObject { ["overallScore"] = 1 }, DateTime.UtcNow);
        Assert.True(ResultsOutbox.Append(trainer.dataDir, refused));
        var auth = OpenSignIn("teacher4@example.org", "password-4");

        auth.AuthenticateEmailPassword();
        // Three entries were queued, so one left means two are gone; the storage check ensures
        // that the score really arrived and was not just dropped from the file.
        StepUntil(() => ResultsOutbox.Load(trainer.dataDir).Count == 1 && server.Storage.Read($"Results/{uid}/OverallScore") != null);
        // The extra frames let any late retry or removal happen, so the checks below see a settled
        // state.
        trainer.Step(10);

        var games = server.Storage.Read($"Results/{uid}/GameResults")!.AsObject();
        Assert.Single(games);
        Assert.Equal("Liver 85% - abc", (string)games.First().Value!["score_breakdown"]![0]!);
        // The score starts as a float, and 0.85f widened to double is about 0.85000002, so three
        // decimals are compared.
        Assert.Equal(0.85, (double)server.Storage.Read($"Results/{uid}/OverallScore/overallScore")!, 3);
        Assert.Equal(refused.path, Assert.Single(ResultsOutbox.Load(trainer.dataDir)).path);
        Assert.Null(server.Storage.Read("Results/someone-else"));
    }

    [Fact]
    public void Invites_send_each_new_valid_address_once_and_list_the_rest_as_failed()
    {
        var uid = Instructor("teacher5@example.org", "password-5");
        trainer.Restart(SceneNames.MainMenu);
        CloudEndpoints.UseServer(server.BaseAddress, server.ApiKey);
        CloudClient.SignInWithPassword("teacher5@example.org", "password-5", _ => { }, error => Assert.Fail(error));
        StepUntil(() => CloudClient.session != null);
        server.Storage.Apply([new($"TestInstructors/{uid}/emailInvites/-old", JsonNode.Parse("{\"email\":\"old@school.org\",\"id\":\"\"}"))]);
        var holder = new GameObject("Student Management");
        var students = holder.AddComponent<StudentManagement>();
        students.userId = uid;
        students.studentCountText = new GameObject("Count").AddComponent<Engine.UI.Text>();
        students.afterInvitePanelText = new GameObject("Panel Text").AddComponent<Engine.UI.Text>();
        students.studentEmailsText = new GameObject("Entry").AddComponent<Engine.UI.InputField>();

        students.GetInstructor(uid);
        StepUntil(() => students.studentCountText.text.Length > 0);
        Assert.Equal(StudentManagement.OneStudentText, students.studentCountText.text);
        students.studentEmailsText.text = "new@school.org, new@school.org;notanaddress old@school.org";
        students.InviteStudents();

        // No frame is stepped before this check: InviteStudents fills the panel itself, while the
        // write to the server is waited for below.
        Assert.Equal("1/4 invites sent succesfully\n\nThese invites have failed:\nnew@school.org\nnotanaddress\nold@school.org\n", students.afterInvitePanelText.text);
        StepUntil(() => (server.Storage.Read($"TestInstructors/{uid}/emailInvites") as JsonObject)?.Count == 2);
        // Sorted, because the order of the stored keys is not under test.
        Assert.Equal(["new@school.org", "old@school.org"], server.Storage.Read($"TestInstructors/{uid}/emailInvites")!.AsObject().Select(i => (string)i.Value!["email"]!).Order());
    }

    /// <summary>
    /// Separators in a row, such as ";;" or a line feed with a space, and one at the end give no
    /// empty entries. Repeats are not this method's concern; InviteStudents reports them.
    /// </summary>
    [Fact]
    public void Entries_split_at_commas_semicolons_nul_line_feeds_and_spaces() =>
        Assert.Equal(["a@x.org", "b@x.org", "c@x.org", "d@x.org", "e@x.org"], StudentManagement.ParseEmails("a@x.org,b@x.org;;c@x.org\0d@x.org\n e@x.org "));

    /// <summary>
    /// The domain needs a dot, so student@school fails; a second @, a space inside and an entry of
    /// nothing but spaces fail as well.
    /// </summary>
    [Theory]
    [InlineData("student@school.org", true)]
    [InlineData("zoë@exämple.org", true)]
    [InlineData("student@school", false)]
    [InlineData("two@at@school.org", false)]
    [InlineData("with space@school.org", false)]
    [InlineData("   ", false)]
    public void Addresses_are_checked_with_international_domains_in_their_ascii_form(string address, bool valid) =>
        Assert.Equal(valid, StudentManagement.IsValidEmail(address));
}

using Backend;

namespace Trainer.Tests.Cloud;

/// <summary>The real cloud server on a free loopback port, its content and data in folders under <paramref name="root"/>.</summary>
public static class LoopbackCloud
{
    public static BackendServer Start(string root) => BackendServer.StartAsync(new BackendSettings
    {
        Port = 0,
        ContentFolder = Path.Combine(root, "content"),
        DataFolder = Path.Combine(root, "data"),
        PasswordHashIterations = CloudTrainerRig.HashIterations,
        LogLevel = "Warning",
    }).GetAwaiter().GetResult();
}

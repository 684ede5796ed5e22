using Backend;

namespace Backend.Tests;

/// <summary>
/// The settings of a test's own server: a free loopback port, its content and data in folders under
/// <c>root</c>, cheap password hashing and only warnings logged. Shared by every test project that starts one.
/// </summary>
public static class LoopbackCloud
{
    public const int HashIterations = 1000;

    public static BackendSettings Settings(string root, string apiKeys = "") => new()
    {
        Port = 0,
        ContentFolder = Path.Combine(root, "content"),
        DataFolder = Path.Combine(root, "data"),
        ApiKeys = apiKeys,
        PasswordHashIterations = HashIterations,
        LogLevel = "Warning",
    };

    public static Task<BackendServer> StartAsync(string root, string apiKeys = "") => BackendServer.StartAsync(Settings(root, apiKeys));
}

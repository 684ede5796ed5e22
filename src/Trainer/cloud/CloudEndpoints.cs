namespace Trainer.Cloud;

/// <summary>
/// Where the cloud is: the identity API's base address (ending in "/", before "accounts:signUp"), the database's
/// base address (before the record paths) and the web API key. By default the executable points them at the
/// embedded server it starts; a hosted project gives its own addresses and key. Unset: no cloud in this run.
/// Like the other launch settings they belong to the thread that installed the trainer.
/// </summary>
public static class CloudEndpoints
{
    [ThreadStatic]
    public static Uri? identityUrl;

    [ThreadStatic]
    public static Uri? databaseUrl;

    /// <summary>The identity service's exchange of a refresh token for a new ID token.</summary>
    [ThreadStatic]
    public static Uri? tokenUrl;

    [ThreadStatic]
    static string? key;

    /// <summary>The live-lesson hub (SignalR), signed in with the identity service's ID tokens; null: no lessons in this run.</summary>
    [ThreadStatic]
    public static Uri? lessonHubUrl;

    public static string apiKey => key ?? "";

    /// <summary>Every call ends, in its failure handler at the latest, after this long.</summary>
    public const int TimeoutSeconds = 15;

    public static bool isConfigured => identityUrl != null && databaseUrl != null;

    /// <summary>The embedded server's layout: identity under "identity/v1/", records under "database/".</summary>
    public static void UseServer(Uri serverAddress, string key)
    {
        identityUrl = new Uri(serverAddress, "identity/v1/");
        databaseUrl = new Uri(serverAddress, "database/");
        tokenUrl = new Uri(serverAddress, "identity/v1/token");
        lessonHubUrl = new Uri(serverAddress, "lessons/hub");
        CloudEndpoints.key = key;
    }

    public static void Clear()
    {
        identityUrl = null;
        databaseUrl = null;
        tokenUrl = null;
        lessonHubUrl = null;
        key = null;
    }
}

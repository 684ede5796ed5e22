using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Trainer.Cloud;

/// <summary>
/// The trainer's only way to the cloud: HTTP requests to the identity and database APIs of
/// <see cref="CloudEndpoints"/>. Each call ends in exactly one of its two handlers, on the frame loop: success, or
/// failure on a transport error, an HTTP status of 400 or more, an unreadable answer or the time-out. Passwords go
/// only into the request body; nothing here logs a body or keeps a password.
/// </summary>
public static class CloudClient
{
    /// <summary>The last sign-in or sign-up (of the thread's trainer); database requests carry its ID token as <c>auth</c>.</summary>
    [ThreadStatic]
    public static CloudSession? session;

    public const string NotConfiguredMessage = "No cloud server is set up for this run.";

    public static void SignInWithPassword(string email, string password, Action<CloudSession> onSuccess, Action<string> onFailure) =>
        Identity("accounts:signInWithPassword", new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true }, onSuccess, onFailure);

    /// <summary>
    /// A new anonymous user; it becomes <see cref="session"/> unless <paramref name="keepSession"/> asks to leave a
    /// signed-in user signed in (the caller then passes the new session to its own requests).
    /// </summary>
    public static void SignUpAnonymously(Action<CloudSession> onSuccess, Action<string> onFailure, bool keepSession = false) =>
        Identity("accounts:signUp", new JsonObject { ["returnSecureToken"] = true }, onSuccess, onFailure, remember: !keepSession);

    static void Identity(string call, JsonObject body, Action<CloudSession> onSuccess, Action<string> onFailure, bool remember = true)
    {
        if (CloudEndpoints.identityUrl is not { } baseUrl) { onFailure(NotConfiguredMessage); return; }
        // Appended as text: "accounts:signUp" would read as a scheme of its own if resolved as a relative address.
        Send(UnityWebRequest.Post(Keyed(baseUrl.AbsoluteUri + call), body.ToJsonString(), "application/json"), text =>
        {
            var answer = JsonNode.Parse(text) as JsonObject;
            var localId = Text(answer, "localId");
            var idToken = Text(answer, "idToken");
            if (localId.Length == 0 || idToken.Length == 0) { onFailure("The identity service answered without a user."); return; }
            var signedIn = new CloudSession(localId, Text(answer, "email"), idToken, Text(answer, "refreshToken"),
                CloudSession.RenewTime(Seconds(answer, "expiresIn")));
            if (remember) session = signedIn;
            onSuccess(signedIn);
        }, onFailure);
    }

    /// <summary>
    /// Exchanges <paramref name="user"/>'s refresh token for a new ID token and the next refresh token (each refresh
    /// token is good for one exchange). When <paramref name="user"/> is the signed-in <see cref="session"/>, the
    /// renewed session takes its place, so that every later request carries the new token.
    /// </summary>
    public static void RenewSession(CloudSession user, Action<CloudSession> onSuccess, Action<string> onFailure)
    {
        if (CloudEndpoints.tokenUrl is not { } url) { onFailure(NotConfiguredMessage); return; }
        if (user.refreshToken.Length == 0) { onFailure("This sign-in cannot be renewed: it came without a refresh token."); return; }
        var body = new JsonObject { ["grant_type"] = "refresh_token", ["refresh_token"] = user.refreshToken };
        Send(UnityWebRequest.Post(Keyed(url.AbsoluteUri), body.ToJsonString(), "application/json"), text =>
        {
            var answer = JsonNode.Parse(text) as JsonObject;
            var idToken = Text(answer, "id_token");
            var refreshToken = Text(answer, "refresh_token");
            if (idToken.Length == 0 || refreshToken.Length == 0) { onFailure("The identity service answered without a new token."); return; }
            var renewed = user with { idToken = idToken, refreshToken = refreshToken, renewAt = CloudSession.RenewTime(Seconds(answer, "expires_in")) };
            if (ReferenceEquals(session, user)) session = renewed;
            onSuccess(renewed);
        }, onFailure);
    }

    static string Keyed(string url) => url + "?key=" + Uri.EscapeDataString(CloudEndpoints.apiKey);

    /// <summary>
    /// One database request: <paramref name="path"/> is a record path ending in ".json" ("/Results/uid/OverallScore.json"),
    /// <paramref name="query"/> extra query parameters ("orderBy=%22$key%22&amp;limitToLast=1"), <paramref name="user"/>
    /// whose ID token it carries (the signed-in <see cref="session"/> unless given). Success gets the answer's JSON text.
    /// </summary>
    public static void Database(string method, string path, JsonNode? body, Action<string> onSuccess, Action<string> onFailure, string query = "",
        CloudSession? user = null)
    {
        if (CloudEndpoints.databaseUrl is not { } baseUrl) { onFailure(NotConfiguredMessage); return; }
        var parameters = new List<string>();
        if ((user ?? session) is { } auth) parameters.Add("auth=" + Uri.EscapeDataString(auth.idToken));
        if (query.Length > 0) parameters.Add(query);
        var url = new Uri(baseUrl, path.TrimStart('/')) + (parameters.Count > 0 ? "?" + string.Join('&', parameters) : "");
        var request = body is null
            ? new UnityWebRequest(url, method, new DownloadHandlerBuffer())
            : new UnityWebRequest(url, method, new DownloadHandlerBuffer(), new UploadHandlerRaw(System.Text.Encoding.UTF8.GetBytes(body.ToJsonString())) { contentType = "application/json" });
        Send(request, onSuccess, onFailure);
    }

    static void Send(UnityWebRequest request, Action<string> onSuccess, Action<string> onFailure)
    {
        request.timeout = CloudEndpoints.TimeoutSeconds;
        var operation = request.SendWebRequest();
        operation.completed += _ =>
        {
            using (request)
            {
                var text = request.downloadHandler?.text ?? "";
                if (request.result != UnityWebRequest.Result.Success || request.responseCode >= 400)
                {
                    onFailure(request.responseCode >= 400 ? $"HTTP {request.responseCode}: {ErrorMessage(text)}" : request.error ?? "The request failed.");
                    return;
                }
                try { onSuccess(text); }
                catch (JsonException) { onFailure("The cloud's answer is not readable JSON."); }
            }
        };
    }

    /// <summary>The error code of an identity answer ("EMAIL_NOT_FOUND") or the message of a database one.</summary>
    static string ErrorMessage(string text)
    {
        try
        {
            var error = (JsonNode.Parse(text) as JsonObject)?["error"];
            return error is JsonObject identity ? Text(identity, "message") : error?.GetValue<string>() ?? text;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return text; }
    }

    /// <summary>A lifetime in seconds, which the identity API gives as decimal text; 0 when absent.</summary>
    static long Seconds(JsonObject? node, string key) =>
        long.TryParse(Text(node, key), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;

    static string Text(JsonObject? node, string key) => node?[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";
}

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

    /// <summary>Forgets the signed-in user and every renewal of this run (a new trainer, or the user leaving).</summary>
    public static void SignOut()
    {
        session = null;
        signedOutOnExpiry = false;
        successors = null;
    }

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
            if (remember)
            {
                session = signedIn;
                signedOutOnExpiry = false;
            }
            onSuccess(signedIn);
        }, failure => onFailure(failure.message));
    }

    /// <summary>
    /// Exchanges <paramref name="user"/>'s refresh token for a new ID token and the next refresh token (each refresh
    /// token is good for one exchange). When <paramref name="user"/> is the signed-in <see cref="session"/>, the
    /// renewed session takes its place, so that every later request carries the new token. Callers asking while an
    /// exchange of the same refresh token is under way share its answer: a second exchange would be refused.
    /// </summary>
    public static void RenewSession(CloudSession user, Action<CloudSession> onSuccess, Action<string> onFailure) =>
        Renew(user, onSuccess, failure => onFailure(failure.message));

    /// <summary>The newest renewal of <paramref name="user"/> made in this run (the user itself when none was).</summary>
    public static CloudSession Latest(CloudSession user)
    {
        while (successors?.GetValueOrDefault(user.refreshToken) is { } next) user = next;
        return user;
    }

    /// <summary>
    /// <paramref name="user"/>'s newest session (see <see cref="Latest"/>), renewed first when its renewal is due, for
    /// callers that carry the ID token themselves (the lesson connection).
    /// </summary>
    public static void FreshSession(CloudSession user, Action<CloudSession> onSuccess, Action<string> onFailure)
    {
        var current = Latest(user);
        if (IsDue(current)) RenewSession(current, onSuccess, onFailure);
        else onSuccess(current);
    }

    static bool IsDue(CloudSession user) => user.renewAt <= DateTimeOffset.UtcNow;

    /// <summary>A failure of one call: the HTTP status (0 for a transport error), the service's error code and the text for the screen.</summary>
    readonly record struct Failure(long status, string code, string message);

    /// <summary>Exchanges under way, by the refresh token they spend, with everyone waiting for them.</summary>
    [ThreadStatic]
    static Dictionary<string, List<(Action<CloudSession> onSuccess, Action<Failure> onFailure)>>? exchanges;

    /// <summary>Each spent refresh token's renewed session, so that a caller holding an older copy finds the new one.</summary>
    [ThreadStatic]
    static Dictionary<string, CloudSession>? successors;

    /// <summary>Set when a renewal was refused and signed the user out; a sign-in clears it.</summary>
    [ThreadStatic]
    static bool signedOutOnExpiry;

    static void Renew(CloudSession user, Action<CloudSession> onSuccess, Action<Failure> onFailure)
    {
        if (CloudEndpoints.tokenUrl is not { } url) { onFailure(new Failure(0, "", NotConfiguredMessage)); return; }
        if (user.refreshToken.Length == 0) { onFailure(new Failure(0, "", "This sign-in cannot be renewed: it came without a refresh token.")); return; }
        var pending = exchanges ??= [];
        if (pending.TryGetValue(user.refreshToken, out var waiting)) { waiting.Add((onSuccess, onFailure)); return; }
        pending[user.refreshToken] = [(onSuccess, onFailure)];
        // Everyone waiting gets the one answer, once: a handler that throws cannot make the exchange answer twice.
        List<(Action<CloudSession> onSuccess, Action<Failure> onFailure)> Waiting() =>
            pending.Remove(user.refreshToken, out var all) ? all : [];
        var body = new JsonObject { ["grant_type"] = "refresh_token", ["refresh_token"] = user.refreshToken };
        Send(UnityWebRequest.Post(Keyed(url.AbsoluteUri), body.ToJsonString(), "application/json"), text =>
        {
            var answer = JsonNode.Parse(text) as JsonObject;
            var idToken = Text(answer, "id_token");
            var refreshToken = Text(answer, "refresh_token");
            if (idToken.Length == 0 || refreshToken.Length == 0)
            {
                foreach (var waiter in Waiting()) waiter.onFailure(new Failure(0, "", "The identity service answered without a new token."));
                return;
            }
            var renewed = user with { idToken = idToken, refreshToken = refreshToken, renewAt = CloudSession.RenewTime(Seconds(answer, "expires_in")) };
            (successors ??= [])[user.refreshToken] = renewed;
            if (ReferenceEquals(session, user)) session = renewed;
            foreach (var waiter in Waiting()) waiter.onSuccess(renewed);
        }, failure =>
        {
            foreach (var waiter in Waiting()) waiter.onFailure(failure);
        });
    }

    static string Keyed(string url) => url + "?key=" + Uri.EscapeDataString(CloudEndpoints.apiKey);

    /// <summary>
    /// One database request: <paramref name="path"/> is a record path ending in ".json" ("/Results/uid/OverallScore.json"),
    /// <paramref name="query"/> extra query parameters ("orderBy=%22$key%22&amp;limitToLast=1"), <paramref name="user"/>
    /// whose ID token it carries (the signed-in <see cref="session"/> unless given). Success gets the answer's JSON text.
    /// Every signed-in request comes through here: the user's session is renewed first when its renewal is due, and a
    /// request refused for an expired token is renewed and sent once more. A refused renewal signs the user out
    /// (when it was the signed-in user) and fails with <see cref="SignedOutMessage"/>.
    /// </summary>
    public static void Database(string method, string path, JsonNode? body, Action<string> onSuccess, Action<string> onFailure, string query = "",
        CloudSession? user = null)
    {
        if (CloudEndpoints.databaseUrl is null) { onFailure(NotConfiguredMessage); return; }
        var send = (CloudSession? auth, Action<Failure> failed) => SendDatabase(method, path, body, query, auth, onSuccess, failed);
        if ((user ?? session) is not { } signedIn)
        {
            if (signedOutOnExpiry) onFailure(SignedOutMessage);
            else send(null, failure => onFailure(failure.message));
            return;
        }
        var current = Latest(signedIn);
        if (IsDue(current) && current.refreshToken.Length > 0)
            Renew(current, renewed => SendRenewingOnce(renewed, send, onFailure), failure => RenewalFailed(current, failure, onFailure));
        else SendRenewingOnce(current, send, onFailure);
    }

    static void SendRenewingOnce(CloudSession user, Action<CloudSession?, Action<Failure>> send, Action<string> onFailure) =>
        send(user, failure =>
        {
            if (!IsExpiredToken(failure)) { onFailure(failure.message); return; }
            // Another request may have renewed the session while this one was under way; then its token will do.
            var current = Latest(user);
            if (!ReferenceEquals(current, user)) { send(current, again => onFailure(again.message)); return; }
            Renew(user, renewed => send(renewed, again => onFailure(again.message)), refused => RenewalFailed(user, refused, onFailure));
        });

    /// <summary>A refused refresh token signs its user out when they are the signed-in user; a transport failure leaves the sign-in for a later try.</summary>
    static void RenewalFailed(CloudSession user, Failure failure, Action<string> onFailure)
    {
        if (failure.status is < 400 or >= 500) { onFailure(failure.message); return; }
        if (session is { } signedIn && ReferenceEquals(Latest(signedIn), user))
        {
            Debug.LogWarning("The cloud sign-in could not be renewed (" + failure.code + "); signed out.");
            session = null;
            signedOutOnExpiry = true;
        }
        onFailure(SignedOutMessage);
    }

    /// <summary>The database's refusal of a token that ran out (or no longer reads), as against a refusal by the access rules.</summary>
    static bool IsExpiredToken(Failure failure) =>
        failure.status == 401 && failure.code.Contains("auth token", StringComparison.OrdinalIgnoreCase);

    static void SendDatabase(string method, string path, JsonNode? body, string query, CloudSession? user, Action<string> onSuccess, Action<Failure> onFailure)
    {
        var parameters = new List<string>();
        if (user is not null) parameters.Add("auth=" + Uri.EscapeDataString(user.idToken));
        if (query.Length > 0) parameters.Add(query);
        var url = new Uri(CloudEndpoints.databaseUrl!, path.TrimStart('/')) + (parameters.Count > 0 ? "?" + string.Join('&', parameters) : "");
        var request = body is null
            ? new UnityWebRequest(url, method, new DownloadHandlerBuffer())
            : new UnityWebRequest(url, method, new DownloadHandlerBuffer(), new UploadHandlerRaw(System.Text.Encoding.UTF8.GetBytes(body.ToJsonString())) { contentType = "application/json" });
        Send(request, onSuccess, onFailure);
    }

    static void Send(UnityWebRequest request, Action<string> onSuccess, Action<Failure> onFailure)
    {
        request.timeout = CloudEndpoints.TimeoutSeconds;
        var operation = request.SendWebRequest();
        operation.completed += _ =>
        {
            using (request)
            {
                var text = request.downloadHandler?.text ?? "";
                if (request.responseCode >= 400)
                {
                    var code = ErrorCode(text);
                    onFailure(new Failure(request.responseCode, code, FailureMessage(request.responseCode, code)));
                    return;
                }
                if (request.result != UnityWebRequest.Result.Success)
                {
                    onFailure(new Failure(0, "", request.error ?? "The request failed."));
                    return;
                }
                try { onSuccess(text); }
                catch (JsonException) { onFailure(new Failure(0, "", "The cloud's answer is not readable JSON.")); }
            }
        };
    }

    public const string SignedOutMessage = "Your sign-in has run out. Please sign in again.";

    /// <summary>What the screens say for the services' error codes; any other refusal shows as its status and code.</summary>
    static readonly Dictionary<string, string> messages = new(StringComparer.Ordinal)
    {
        ["EMAIL_NOT_FOUND"] = "There is no account with this e-mail address.",
        ["INVALID_PASSWORD"] = "The password is not right for this e-mail address.",
        ["INVALID_LOGIN_CREDENTIALS"] = "The e-mail address or the password is not right.",
        ["EMAIL_EXISTS"] = "An account with this e-mail address already exists.",
        ["INVALID_EMAIL"] = "This is not a valid e-mail address.",
        ["MISSING_PASSWORD"] = "Please enter a password.",
        ["WEAK_PASSWORD"] = "The password must have at least 6 characters.",
        ["TOO_MANY_ATTEMPTS_TRY_LATER"] = "Too many failed attempts: sign-in is blocked for a while. Please try again later.",
        ["USER_DISABLED"] = "This account has been disabled.",
        ["INVALID_REFRESH_TOKEN"] = SignedOutMessage,
        ["TOKEN_EXPIRED"] = SignedOutMessage,
        ["USER_NOT_FOUND"] = SignedOutMessage,
        ["Permission denied"] = "You do not have access to this record.",
    };

    /// <summary>The screen's text for a refusal with HTTP <paramref name="status"/> and the service's error <paramref name="code"/>.</summary>
    public static string FailureMessage(long status, string code) =>
        messages.GetValueOrDefault(code) ?? $"HTTP {status}: {code}";

    /// <summary>
    /// The error code of an identity answer ("EMAIL_NOT_FOUND", without the detail some codes carry after " : ") or the
    /// message of a database one; the text itself when it is neither.
    /// </summary>
    public static string ErrorCode(string text)
    {
        try
        {
            var error = (JsonNode.Parse(text) as JsonObject)?["error"];
            var code = error is JsonObject identity ? Text(identity, "message") : error?.GetValue<string>() ?? text;
            var detail = code.IndexOf(" : ", StringComparison.Ordinal);
            return detail >= 0 ? code[..detail] : code;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return text; }
    }

    /// <summary>A lifetime in seconds, which the identity API gives as decimal text; 0 when absent.</summary>
    static long Seconds(JsonObject? node, string key) =>
        long.TryParse(Text(node, key), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;

    static string Text(JsonObject? node, string key) => node?[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";
}

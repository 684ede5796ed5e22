/*
 * Maps three POST routes onto one Handler, which checks the API key, reads the body and answers
 * with tokens or with a JSON error object. Sign-up and sign-in enter through Begin and finish in
 * Session, while Refresh also takes form bodies and so checks the key itself. A successful call
 * issues an ID token for a uid and role, and NewRefreshToken stores a refresh record that a later
 * Refresh uses up. Handler holds no request data in its fields, so one instance serves concurrent
 * calls; accounts, refresh records and failure counts live in the storage.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Backend.Identity;

/// <summary>
/// The hosted identity REST API's calls the trainer uses, under "/identity/v1/": "accounts:signUp" (anonymous, or
/// e-mail and password), "accounts:signInWithPassword" and "token" (a refresh token for a new ID token). Each call
/// carries a configured web API key as <c>key</c>. Bodies and error codes are the hosted API's.
/// </summary>
public static class IdentityArea
{
    public const string RoutePrefix = "/identity/v1";

    public static void MapIdentityArea(this WebApplication app, BackendSettings settings, ITreeStorage storage, IdTokens tokens, IReadOnlyCollection<string> apiKeys, TimeProvider clock)
    {
        var handler = new Handler(settings, storage, tokens, apiKeys, new SignInThrottle(storage, clock), clock);
        app.MapPost(RoutePrefix + "/accounts:signUp", (Func<HttpContext, Task<IResult>>)handler.SignUp);
        app.MapPost(RoutePrefix + "/accounts:signInWithPassword", (Func<HttpContext, Task<IResult>>)handler.SignIn);
        app.MapPost(RoutePrefix + "/token", (Func<HttpContext, Task<IResult>>)handler.Refresh);
    }

    sealed class Handler(BackendSettings settings, ITreeStorage storage, IdTokens tokens, IReadOnlyCollection<string> apiKeys, SignInThrottle throttle, TimeProvider clock)
    {
        readonly Accounts accounts = new(storage, settings.PasswordHashIterations);

        public async Task<IResult> SignUp(HttpContext context)
        {
            var (body, problem) = await Begin(context);
            // Begin fills exactly one of the pair, so the body is non-null once this return is
            // passed.
            if (problem is not null) return problem;
            var email = Field(body!, "email")?.Trim();
            var password = Field(body!, "password");
            // Field gives null for an absent or non-string value, so anonymous means neither was
            // sent as a string. An empty e-mail string without a password is not anonymous: it
            // falls through to MISSING_EMAIL.
            if (email is null && password is null)
            {
                var anonymous = await accounts.CreateAnonymousAsync();
                return await Session("identitytoolkit#SignupNewUserResponse", anonymous, "", Roles.User, registered: null);
            }
            if (string.IsNullOrWhiteSpace(email)) return Failure("MISSING_EMAIL");
            if (!LooksLikeEmail(email)) return Failure("INVALID_EMAIL");
            if (string.IsNullOrEmpty(password)) return Failure("MISSING_PASSWORD");
            if (password.Length < 6) return Failure("WEAK_PASSWORD : Password should be at least 6 characters");
            // A null uid means no account was made and is answered as an address already in use.
            // The role is fixed here, so nothing in the request body can raise it.
            var uid = accounts.CreateWithPassword(email, password, Roles.User);
            return uid is null ? Failure("EMAIL_EXISTS") : await Session("identitytoolkit#SignupNewUserResponse", uid, Accounts.NormalEmail(email), Roles.User, registered: null);
        }

        public async Task<IResult> SignIn(HttpContext context)
        {
            var (body, problem) = await Begin(context);
            if (problem is not null) return problem;
            var email = Field(body!, "email");
            var password = Field(body!, "password");
            if (string.IsNullOrWhiteSpace(email)) return Failure("INVALID_EMAIL");
            if (string.IsNullOrEmpty(password)) return Failure("MISSING_PASSWORD");
            // The normalised form is the key for both the throttle and the lookup, so spellings
            // that normalise alike share one failure count.
            var account = Accounts.NormalEmail(email);
            // Connections without a remote address become the empty string and so share one
            // address count.
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
            // Asked before the lookup and the slow password hash. A refused attempt returns
            // without calling Failed, so it does not lengthen the wait.
            if (throttle.IsBlocked(account, address))
                return Failure("TOO_MANY_ATTEMPTS_TRY_LATER : Access to this account has been temporarily disabled due to many failed login attempts.");
            var uid = accounts.UidOfEmail(account);
            var record = uid is null ? null : accounts.Find(uid);
            // An unknown e-mail counts as a failure too, as does an e-mail whose uid has no
            // account record; otherwise trying many addresses would cost the caller nothing.
            if (uid is null || record is null) { throttle.Failed(account, address); return Failure("EMAIL_NOT_FOUND"); }
            if (!PasswordHash.Verify(password, Accounts.Text(record, "passwordHash"))) { throttle.Failed(account, address); return Failure("INVALID_PASSWORD"); }
            // Clears the account's count only. The address keeps its failures, so signing in to
            // one account does not reset the limit for guesses at others from there.
            throttle.Succeeded(account);
            return await Session("identitytoolkit#VerifyPasswordResponse", uid, account, Accounts.Text(record, "role"), registered: true);
        }

        public async Task<IResult> Refresh(HttpContext context)
        {
            // Begin is not used here because it would parse the body as JSON, and this call also
            // accepts a form.
            if (!KeyAccepted(context.Request)) return InvalidKey();
            string? grant, refreshToken;
            if (context.Request.HasFormContentType)
            {
                var form = await context.Request.ReadFormAsync();
                grant = form["grant_type"];
                refreshToken = form["refresh_token"];
            }
            else
            {
                var (body, problem) = await ReadJson(context.Request);
                if (problem is not null) return problem;
                grant = Field(body!, "grant_type");
                refreshToken = Field(body!, "refresh_token");
            }
            if (grant != "refresh_token") return Failure("INVALID_GRANT_TYPE");
            if (string.IsNullOrEmpty(refreshToken)) return Failure("MISSING_REFRESH_TOKEN");
            // A refresh token is good for one exchange: it is removed as it is read (one transaction, so two requests
            // racing with one token cannot both win), and the answer carries its successor.
            JsonObject? stored = null;
            storage.Update(AccountPaths.RefreshToken(refreshToken), found => { stored = found as JsonObject; return null; });
            var uid = stored is null ? "" : Accounts.Text(stored, "uid");
            // A missing or non-integer expiry becomes 0, which the check below treats as long
            // expired.
            var expires = stored?["expiresAt"] is JsonValue value && value.TryGetValue<long>(out var at) ? at : 0;
            var record = uid.Length == 0 ? null : accounts.Find(uid);
            // The stored token is already gone by now, so a refused one cannot be tried again. A
            // token whose expiry equals the current millisecond is refused.
            if (record is null || expires <= clock.GetUtcNow().ToUnixTimeMilliseconds()) return Failure("INVALID_REFRESH_TOKEN");
            // The role comes from the account record as it is now, so a role changed since sign-in
            // reaches the ID token at the next refresh.
            var user = new SignedInUser(uid, Accounts.Text(record, "role"));
            return Results.Json(new JsonObject
            {
                ["expires_in"] = Seconds(tokens.Lifetime),
                ["token_type"] = "Bearer",
                ["refresh_token"] = await NewRefreshToken(uid),
                ["id_token"] = tokens.Issue(user),
                ["user_id"] = uid,
            });
        }

        async Task<(JsonObject? Body, IResult? Problem)> Begin(HttpContext context)
        {
            // The key is checked first, so a call without a valid one is answered before its body
            // is parsed.
            if (!KeyAccepted(context.Request)) return (null, InvalidKey());
            return await ReadJson(context.Request);
        }

        bool KeyAccepted(HttpRequest request)
        {
            var given = Encoding.UTF8.GetBytes(request.Query["key"].ToString());
            // A missing key reads as zero bytes and is refused before the comparison.
            // FixedTimeEquals returns false for different lengths, and for equal lengths its time
            // does not depend on where the bytes differ.
            return given.Length > 0 && apiKeys.Any(k => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(k), given));
        }

        async Task<(JsonObject? Body, IResult? Problem)> ReadJson(HttpRequest request)
        {
            if (request.ContentLength > settings.MaxBodyBytes) return (null, Failure("Request body too large.", 413));
            try
            {
                // The JSON literal null parses to a C# null, so it fails the type test like an
                // array or a number and gets the "object is expected" answer.
                return await JsonNode.ParseAsync(request.Body) is JsonObject body ? (body, null) : (null, Failure("Invalid JSON payload received. A JSON object is expected."));
            }
            catch (JsonException) { return (null, Failure("Invalid JSON payload received.")); }
        }

        /// <summary>
        /// Returns null for an absent field, a JSON null and any non-string, so a password sent as
        /// the number 123456 counts as missing.
        /// </summary>
        static string? Field(JsonObject body, string name) => body[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

        static bool LooksLikeEmail(string email)
        {
            var at = email.IndexOf('@');
            return at > 0 && at == email.LastIndexOf('@') && email.IndexOf('.', at) > at + 1 && !email.EndsWith('.') && !email.Any(char.IsWhiteSpace);
        }

        async Task<IResult> Session(string kind, string uid, string email, string role, bool? registered)
        {
            var response = new JsonObject
            {
                ["kind"] = kind,
                ["localId"] = uid,
                ["email"] = email,
                ["displayName"] = "",
                ["idToken"] = tokens.Issue(new SignedInUser(uid, role)),
                ["refreshToken"] = await NewRefreshToken(uid),
                ["expiresIn"] = Seconds(tokens.Lifetime),
            };
            // Only sign-in passes a value; for sign-up the field is left out rather than sent as
            // null.
            if (registered is { } value) response["registered"] = value;
            return Results.Json(response);
        }

        /// <summary>A new random refresh token; only its digest is stored.</summary>
        async Task<string> NewRefreshToken(string uid)
        {
            // 32 random bytes become 43 URL-safe characters, as the single padding sign is
            // dropped.
            var refreshToken = SecretFile.Base64Url(RandomNumberGenerator.GetBytes(32));
            var expiresAt = clock.GetUtcNow().AddDays(settings.RefreshTokenLifetimeDays).ToUnixTimeMilliseconds();
            // Awaited before the token is returned, so the client never holds a token whose record
            // is still to be written.
            await storage.ApplyAsync([new(AccountPaths.RefreshToken(refreshToken), new JsonObject { ["uid"] = uid, ["expiresAt"] = expiresAt })]);
            return refreshToken;
        }

        /// <summary>
        /// Whole seconds as a string, with fractions cut off: a span of 90.7 seconds gives "90".
        /// </summary>
        static string Seconds(TimeSpan span) => ((long)span.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);

        static IResult InvalidKey() => Failure("API key not valid. Please pass a valid API key.", 400, "INVALID_ARGUMENT");

        static IResult Failure(string message, int code = 400, string? status = null)
        {
            // The code serves both as the HTTP status and as a body field, and the message is
            // repeated inside the errors array, so both places must change together.
            var error = new JsonObject
            {
                ["code"] = code,
                ["message"] = message,
                ["errors"] = new JsonArray(new JsonObject { ["message"] = message, ["domain"] = "global", ["reason"] = "invalid" }),
            };
            if (status is not null) error["status"] = status;
            return Results.Json(new JsonObject { ["error"] = error }, statusCode: code);
        }
    }
}

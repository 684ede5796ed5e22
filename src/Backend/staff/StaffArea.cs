using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Identity;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Backend.Staff;

/// <summary>
/// The support staff's chat page under "/staff/": the page, its script and style sheet, and "sign-in", which
/// answers an ID token for support staff accounts only (other accounts, wrong passwords and unknown addresses get
/// one refusal text, throttled like the identity API). The page then reads and answers the chat channels through
/// the database API with that token, so the access rules decide what it may see and write. The page carries no
/// key and no token; it shows user text only as text.
/// </summary>
public static class StaffArea
{
    public const string RoutePrefix = "/staff";
    public const string RefusedMessage = "Wrong e-mail or password, or not a support staff account.";
    public const string TooManyMessage = "Too many failed sign-ins; wait a while and try again.";

    static readonly (string Route, string Resource, string ContentType)[] files =
    [
        ("", "staff.html", "text/html; charset=utf-8"),
        ("/staff.js", "staff.js", "text/javascript; charset=utf-8"),
        ("/staff.css", "staff.css", "text/css; charset=utf-8"),
    ];

    public static void MapStaffArea(this WebApplication app, BackendSettings settings, ITreeStorage storage, IdTokens tokens, TimeProvider clock)
    {
        var accounts = new Accounts(storage, settings.PasswordHashIterations);
        var throttle = new SignInThrottle(storage, clock);
        foreach (var (route, resource, contentType) in files)
        {
            var bytes = Resource(resource);
            app.MapGet(RoutePrefix + route, (HttpContext context) =>
            {
                Secure(context.Response);
                return Results.Bytes(bytes, contentType);
            });
        }
        app.MapPost(RoutePrefix + "/sign-in", async (HttpContext context) =>
        {
            Secure(context.Response);
            var form = await ReadAtMost(context.Request, MaxSignInBytes);
            if (form is null) return Refuse(413, "The sign-in form is too large.");
            JsonObject? body;
            try { body = JsonNode.Parse(form) as JsonObject; }
            catch (JsonException) { body = null; }
            var email = Text(body, "email");
            var password = Text(body, "password");
            if (email.Length == 0 || password.Length == 0) return Refuse(400, "Enter the e-mail and password of a support staff account.");
            var account = Accounts.NormalEmail(email);
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
            if (throttle.IsBlocked(account, address)) return Refuse(429, TooManyMessage);
            var uid = accounts.UidOfEmail(account);
            var record = uid is null ? null : accounts.Find(uid);
            if (uid is null || record is null || !PasswordHash.Verify(password, Accounts.Text(record, "passwordHash")) ||
                Accounts.Text(record, "role") != Roles.Staff)
            {
                throttle.Failed(account, address);
                return Refuse(401, RefusedMessage);
            }
            throttle.Succeeded(account);
            return Results.Json(new JsonObject
            {
                ["email"] = account,
                ["idToken"] = tokens.Issue(new SignedInUser(uid, Roles.Staff)),
                ["expiresIn"] = (long)tokens.Lifetime.TotalSeconds,
            });
        });
    }

    const int MaxSignInBytes = 16 * 1024;

    /// <summary>The request body, or null when it is longer than <paramref name="limit"/> (declared or sent).</summary>
    static async Task<byte[]?> ReadAtMost(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > limit) return null;
        }
        return buffer.ToArray();
    }

    static byte[] Resource(string name)
    {
        using var stream = typeof(StaffArea).Assembly.GetManifestResourceStream("Backend.staff." + name)
            ?? throw new InvalidOperationException($"The staff page's {name} is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Scripts only from this server, no inline code, no framing, nothing cached or sent on as referrer.</summary>
    static void Secure(HttpResponse response)
    {
        response.Headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self'; form-action 'none'; frame-ancestors 'none'; base-uri 'none'";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.CacheControl = "no-store";
    }

    static IResult Refuse(int status, string message) => Results.Json(new JsonObject { ["error"] = message }, statusCode: status);

    static string Text(JsonObject? body, string key) => body?[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";
}

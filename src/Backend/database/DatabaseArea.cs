/*
 * Serves reads and writes of the shared tree over HTTP through one handler. A request first has
 * its path split into checked keys and its token turned into a user. A GET then parses its query
 * options, checks the rules at the requested path, reads the value and shapes it. The other
 * methods read and check a body where they have one, turn the request into a list of writes, check
 * each write against the rules and hand the whole list to storage in a single call. A failed check
 * returns before that call, so a refused request stores nothing.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Identity;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Backend.Database;

/// <summary>
/// The realtime-database REST dialect under "/database/": GET, PUT, POST, PATCH and DELETE of JSON at any path
/// ending in ".json", signed in by the <c>auth</c> query parameter (an ID token). Each request is one storage
/// transaction. Errors answer <c>{"error": message}</c> as the hosted database does.
/// </summary>
public static class DatabaseArea
{
    public const string RoutePrefix = "/database";

    public static void MapDatabaseArea(this WebApplication app, BackendSettings settings, ITreeStorage storage, AccessRules rules, IdTokens tokens, PushKeys pushKeys)
    {
        var handler = new Handler(settings, storage, rules, tokens, pushKeys);
        app.MapMethods(RoutePrefix + "/{**path}", ["GET", "PUT", "POST", "PATCH", "DELETE"], handler.Handle);
    }

    /// <summary>
    /// One instance is built when the route is mapped and serves concurrent requests, so anything
    /// belonging to a single request must stay in locals.
    /// </summary>
    sealed class Handler(BackendSettings settings, ITreeStorage storage, AccessRules rules, IdTokens tokens, PushKeys pushKeys)
    {
        public async Task<IResult> Handle(HttpContext context, string? path)
        {
            var request = context.Request;
            // The route's catch-all leaves out the leading slash, and is null for the bare prefix.
            // "Results/u1.json" gives the keys Results and u1, ".json" gives no keys and means the
            // root, and a null path fails with 400 for lacking the ending.
            var (keys, pathError) = DatabasePath.Parse("/" + (path ?? ""));
            if (pathError is not null) return Error(400, pathError);

            SignedInUser? user = null;
            // A request without a token goes on with a null user, which the rules refuse later,
            // while a token that is present but does not verify, even an empty one, ends here.
            if (request.Query.TryGetValue("auth", out var auth))
            {
                user = tokens.Verify(auth.ToString());
                if (user is null) return Error(401, "Could not parse auth token, or it has expired.");
            }
            var silent = request.Query.TryGetValue("print", out var print) && print == "silent";
            var pretty = print == "pretty";

            if (HttpMethods.IsGet(request.Method))
            {
                var (query, queryError) = ListQuery.Parse(request.Query);
                if (query is null) return Error(400, queryError!);
                // One check at the requested path is enough for a read, because a rule's grant
                // covers everything below its path.
                if (!rules.Allows(user, keys, write: false)) return Error(401, "Permission denied");
                // The value at the path is read first and cut down afterwards, so limits and
                // shallow shrink the answer but not the read.
                var value = query.Apply(await storage.ReadAsync(DatabasePath.Join(keys)));
                return silent ? Results.NoContent() : Json(value, pretty);
            }

            JsonNode? body = null;
            if (!HttpMethods.IsDelete(request.Method))
            {
                var (parsed, bodyError, status) = await ReadBody(request);
                if (bodyError is not null) return Error(status, bodyError);
                body = parsed;
            }

            var writes = new List<TreeWrite>();
            JsonNode? answer = body;
            // A body of JSON null parses to a null node, so such a PUT produces the same write as
            // DELETE.
            if (HttpMethods.IsPut(request.Method)) writes.Add(new(DatabasePath.Join(keys), body));
            else if (HttpMethods.IsDelete(request.Method)) writes.Add(new(DatabasePath.Join(keys), null));
            else if (HttpMethods.IsPost(request.Method))
            {
                var key = pushKeys.Next();
                writes.Add(new(DatabasePath.Join(keys.Append(key)), body));
                answer = new JsonObject { ["name"] = key };
            }
            else
            {
                if (body is not JsonObject update) return Error(400, "A PATCH body is a JSON object of key (or relative path) → new value.");
                foreach (var (relative, value) in update)
                {
                    // A PATCH key may be a relative path: at /Results/u1.json the key "a/b"
                    // targets Results/u1/a/b. ReadBody leaves these outer keys unchecked because
                    // the key check forbids '/', so each piece must be checked here after
                    // splitting.
                    var childKeys = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
                    if (childKeys.Length == 0) return Error(400, "PATCH keys cannot be empty.");
                    if (childKeys.Select(DatabasePath.KeyError).FirstOrDefault(e => e is not null) is { } keyError) return Error(400, keyError);
                    // The value still belongs to the body object, which is also the answer, and a
                    // JsonNode can have only one parent, so the write gets a detached copy.
                    writes.Add(new(DatabasePath.Join(keys.Concat(childKeys)), value?.DeepClone()));
                }
            }
            // Only an empty PATCH object gets here without writes, since the other methods add
            // exactly one.
            if (writes.Count == 0) return silent ? Results.NoContent() : Json(answer, pretty);
            if (writes.Any(w => w.Path.Length == 0 && TreeLeaves.IsPrimitive(w.Value))) return Error(400, "The root holds records, not a single value.");
            foreach (var write in writes)
            {
                // The rules are asked about each write's full path, not the request's. A PATCH at
                // the root with the key "Results/u1" can match the pattern Results/$uid, which the
                // root path is too short for. One refusal rejects the whole request. Allows is
                // false for a null user, so AllowsValue runs only with a real one.
                var writeKeys = write.Path.Split('/', StringSplitOptions.RemoveEmptyEntries);
                if (!rules.Allows(user, writeKeys, write: true) || !rules.AllowsValue(user!, writeKeys, write.Value)) return Error(401, "Permission denied");
            }
            await storage.ApplyAsync(writes);
            return silent ? Results.NoContent() : Json(answer, pretty);
        }

        /// <summary>
        /// Callers must test Error and not Value, because a null Value without an error is a valid
        /// JSON null. The status counts only when there is an error.
        /// </summary>
        async Task<(JsonNode? Value, string? Error, int Status)> ReadBody(HttpRequest request)
        {
            // A declared length over the limit is refused before reading. A chunked body declares
            // none, the comparison with null is then false, and the loop below does the counting.
            if (request.ContentLength > settings.MaxBodyBytes) return (null, TooLarge(), 413);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await request.Body.ReadAsync(chunk)) > 0)
            {
                buffer.Write(chunk, 0, read);
                // Checked after each chunk, so the buffer passes the limit by at most one chunk of
                // 16 KiB.
                if (buffer.Length > settings.MaxBodyBytes) return (null, TooLarge(), 413);
            }
            JsonNode? value;
            try
            {
                value = JsonNode.Parse(buffer.ToArray(), documentOptions: new JsonDocumentOptions { MaxDepth = settings.MaxJsonDepth });
            }
            catch (JsonException e) when (e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase))
            {
                // Excessive nesting and bad syntax raise the same exception type, so only the
                // message text tells them apart; without the word "depth" in it, the general
                // answer below is given.
                return (null, $"Invalid data; JSON may be nested at most {settings.MaxJsonDepth} levels deep.", 400);
            }
            catch (JsonException)
            {
                return (null, "Invalid data; couldn't parse JSON object, array, or value.", 400);
            }
            catch (ArgumentException)
            {
                return (null, "Invalid data; couldn't parse JSON object, array, or value.", 400);
            }
            // For a PATCH object only the keys inside its values are checked here, since its own
            // keys may hold '/' and are checked once split.
            var keyError = request.Method == HttpMethods.Patch && value is JsonObject update
                ? update.Select(c => KeyErrorIn(c.Value)).FirstOrDefault(e => e is not null)
                : KeyErrorIn(value);
            return keyError is not null ? (null, keyError, 400) : (value, null, 0);
        }

        string TooLarge() => $"Request body too large: at most {settings.MaxBodyBytes} bytes.";

        /// <summary>
        /// Returns the first error found depth first, a key's own before any beneath it. The
        /// parser's depth limit also bounds this recursion.
        /// </summary>
        static string? KeyErrorIn(JsonNode? node) => node switch
        {
            JsonObject obj => obj.Select(c => DatabasePath.KeyError(c.Key) ?? KeyErrorIn(c.Value)).FirstOrDefault(e => e is not null),
            JsonArray array => array.Select(KeyErrorIn).FirstOrDefault(e => e is not null),
            _ => null,
        };

        // Answers go to programs, never into HTML, so quotes and non-ASCII letters stay readable.
        static readonly JsonSerializerOptions compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        static readonly JsonSerializerOptions indented = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = true };

        /// <summary>
        /// JSON null is a null reference in this API, so a null value must be written out as the
        /// text null to keep the body valid JSON.
        /// </summary>
        static IResult Json(JsonNode? value, bool pretty) =>
            Results.Text(value?.ToJsonString(pretty ? indented : compact) ?? "null", "application/json", Encoding.UTF8);

        static IResult Error(int status, string message) =>
            Results.Text(new JsonObject { ["error"] = message }.ToJsonString(compact), "application/json", Encoding.UTF8, status);
    }
}

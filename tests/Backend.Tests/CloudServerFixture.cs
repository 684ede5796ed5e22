/*
 * Starts a real BackendServer for the tests and gives them helpers that talk to it over HTTP.
 * xUnit runs InitializeAsync before the tests that share a fixture and DisposeAsync after them;
 * Server is null until then. Identity and Database build addresses from the current Server,
 * PostIdentity and Send make the requests, and the account, read and push helpers build on those
 * two. The collection classes at the end share one fixture, and so one server, among the test
 * classes of each storage.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Backend;
using Backend.Identity;

namespace Backend.Tests;

/// <summary>
/// A real server on a free loopback port with its data folder in a temporary folder; removed afterwards. The
/// subclasses choose the storage, so one suite runs against each. Accounts made here are new for each call, so tests
/// sharing the server never see each other's records.
/// </summary>
public abstract class CloudServerFixture : IAsyncLifetime
{
    public const string ApiKey = "test-api-key";
    public string Folder { get; } = Directory.CreateTempSubdirectory("backend-cloud-").FullName;
    public BackendServer Server { get; private set; } = null!;
    public HttpClient Client { get; } = new();

    /// <summary>Sets the storage of <paramref name="settings"/> (called for every <see cref="Settings"/>, so restarts share it).</summary>
    protected abstract BackendSettings WithStorage(BackendSettings settings);

    /// <summary>
    /// Each read asks for settings again with the same folder and key and passes them through
    /// WithStorage, which is why Restart finds the earlier data.
    /// </summary>
    public BackendSettings Settings => WithStorage(LoopbackCloud.Settings(Folder, ApiKey));

    public async Task InitializeAsync() => Server = await BackendServer.StartAsync(Settings);

    public virtual async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, since files it still held open could make
        // the deletion fail.
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Stops the server and starts a new one on the same data (what survives a restart).</summary>
    public async Task Restart()
    {
        // The old server is gone before the new one opens the same data. Build addresses anew
        // after this call, as they come from the BaseAddress of the server that was running at the
        // time.
        await Server.DisposeAsync();
        Server = await BackendServer.StartAsync(Settings);
    }

    /// <summary>
    /// The "identity/v1/" in front also keeps the colon of "accounts:signUp" from being read as the
    /// end of a URI scheme.
    /// </summary>
    public Uri Identity(string call, string key = ApiKey) => new(Server.BaseAddress, $"identity/v1/{call}?key={Uri.EscapeDataString(key)}");

    /// <summary>
    /// The path must begin with a slash, as it is joined straight to "database", and the query must
    /// already be escaped. For example "/Results/u.json" with token "t" and "shallow=true" gives
    /// "database/Results/u.json?auth=t&amp;shallow=true"; a null token leaves out the auth part.
    /// </summary>
    public Uri Database(string path, string? token, string query = "") =>
        new(Server.BaseAddress, "database" + path + "?" + (token is null ? "" : "auth=" + Uri.EscapeDataString(token) + "&") + query);

    /// <summary>
    /// The status is left unchecked so that tests can examine refusals. The answer has to be a JSON
    /// object even then, or the parsing here throws.
    /// </summary>
    public async Task<(HttpResponseMessage Response, JsonObject Body)> PostIdentity(string call, string json, string key = ApiKey)
    {
        var response = await Client.PostAsync(Identity(call, key), new StringContent(json, Encoding.UTF8, "application/json"));
        return (response, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    /// <summary>
    /// Building the body as JSON nodes escapes quotes and backslashes, so any password text can be
    /// passed in.
    /// </summary>
    public static string SignInBody(string email, string password) =>
        new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true }.ToJsonString();

    public async Task<CloudUser> SignUpAnonymous()
    {
        var (response, body) = await PostIdentity("accounts:signUp", "{\"returnSecureToken\":true}");
        response.EnsureSuccessStatusCode();
        return new CloudUser((string)body["localId"]!, (string)body["idToken"]!, "");
    }

    /// <summary>An e-mail account with the given role (as the admin command line makes them), signed in over HTTP.</summary>
    public async Task<CloudUser> Account(string role = Roles.User, string? email = null, string password = "secret-password")
    {
        email ??= $"user-{Guid.NewGuid():N}@example.org";
        // The account goes straight into the running server's storage, because the role is set
        // here; the sign-in below then gets its token over HTTP like any client.
        new Accounts(Server.Storage, 1000).CreateWithPassword(email, password, role);
        var (response, body) = await PostIdentity("accounts:signInWithPassword", SignInBody(email, password));
        response.EnsureSuccessStatusCode();
        return new CloudUser((string)body["localId"]!, (string)body["idToken"]!, email);
    }

    /// <summary>
    /// Null json sends no body at all, as GET and DELETE need, whereas the text "null" is a real
    /// body that deletes a record. The status is left to the caller.
    /// </summary>
    public Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, string? json = null, string query = "") =>
        Client.SendAsync(new HttpRequestMessage(method, Database(path, token, query))
        {
            Content = json is null ? null : new StringContent(json, Encoding.UTF8, "application/json"),
        });

    /// <summary>
    /// A record that does not exist is answered as the JSON text null, which Parse turns into a C#
    /// null; a failure status throws instead.
    /// </summary>
    public async Task<JsonNode?> Get(string path, string? token, string query = "")
    {
        var response = await Send(HttpMethod.Get, path, token, query: query);
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The answer to a POST is an object whose "name" holds the key the server made, and that key
    /// is returned.
    /// </summary>
    public async Task<string> Push(string path, string? token, string json)
    {
        var response = await Send(HttpMethod.Post, path, token, json);
        response.EnsureSuccessStatusCode();
        return (string)(await response.Content.ReadFromJsonAsync<JsonObject>())!["name"]!;
    }
}

public sealed record CloudUser(string Uid, string Token, string Email);

public sealed class SqliteCloudFixture : CloudServerFixture
{
    protected override BackendSettings WithStorage(BackendSettings settings)
    {
        settings.Storage = BackendSettings.SqliteStorage;
        return settings;
    }
}

public sealed class PostgresCloudFixture : CloudServerFixture
{
    /// <summary>
    /// Created with the fixture, before the server starts, and kept for its whole life, so a
    /// restarted server connects to the same database.
    /// </summary>
    readonly PostgresTestDatabase database = new();

    protected override BackendSettings WithStorage(BackendSettings settings)
    {
        settings.Storage = BackendSettings.PostgresStorage;
        settings.PostgresConnection = database.ConnectionString;
        return settings;
    }

    public override async Task DisposeAsync()
    {
        // The server has to stop using the database before the database is disposed.
        await base.DisposeAsync();
        database.Dispose();
    }
}

/// <summary>
/// xUnit runs the test classes of one collection one after another, so a test that calls Restart
/// does not take the server away from another one in progress.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SqliteCloudCollection : ICollectionFixture<SqliteCloudFixture>
{
    public const string Name = "cloud server on SQLite";
}

[CollectionDefinition(Name)]
public sealed class PostgresCloudCollection : ICollectionFixture<PostgresCloudFixture>
{
    public const string Name = "cloud server on PostgreSQL";
}

using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Backend;
using Backend.Identity;
using Backend.Tests;

namespace Browser.Tests;

/// <summary>
/// A real embedded cloud on a free loopback port, its data in a temporary folder (removed afterwards), with the
/// REST calls a trainer makes for a support chat: anonymous sign-up, the channel record and its messages.
/// </summary>
public sealed class ChatServer : IAsyncLifetime
{
    public const string ApiKey = "browser-test-key";
    readonly string folder = Directory.CreateTempSubdirectory("browser-chat-").FullName;
    readonly HttpClient client = new();

    public BackendServer Server { get; private set; } = null!;

    public Uri StaffPage => new(Server.BaseAddress, "staff/");

    public async Task InitializeAsync() => Server = await LoopbackCloud.StartAsync(folder, ApiKey);

    public async Task DisposeAsync()
    {
        client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>An account as the admin command line makes it; a new address for each call unless one is given.</summary>
    public (string Email, string Password) Account(string role, string? email = null)
    {
        email ??= $"{(role.Length == 0 ? "user" : role)}-{Guid.NewGuid():N}@example.org";
        const string password = "staff-secret-1";
        Assert.NotNull(new Accounts(Server.Storage, LoopbackCloud.HashIterations).CreateWithPassword(email, password, role));
        return (email, password);
    }

    /// <summary>Signs up anonymously and opens a channel with its start message, as the chat screen does.</summary>
    public async Task<(string Cid, string Token)> OpenChannel(string name, string email, string firstMessage)
    {
        var signUp = await client.PostAsync(new Uri(Server.BaseAddress, "identity/v1/accounts:signUp?key=" + ApiKey),
            new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json"));
        signUp.EnsureSuccessStatusCode();
        var session = (await signUp.Content.ReadFromJsonAsync<JsonObject>())!;
        var cid = ((string)session["localId"]!).ToLowerInvariant();
        var token = (string)session["idToken"]!;
        await Send(HttpMethod.Put, $"/Chats/{cid}.json", token, new JsonObject { ["email"] = email, ["name"] = name, ["chatItems"] = new JsonArray() });
        await Say(cid, token, 5, $"{name} is starting a chat with email: {email}.  Initial message: {firstMessage}.  You can close this channel by typing -close-channel");
        return (cid, token);
    }

    public Task Say(string cid, string token, int itemType, string text) =>
        Send(HttpMethod.Post, $"/Chats/{cid}/messages.json", token, new JsonObject
        {
            ["itemType"] = itemType,
            ["text"] = text,
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["id"] = "",
        });

    /// <summary>The channel's messages in key (time) order.</summary>
    public IReadOnlyList<JsonObject> Messages(string cid) =>
        (Server.Storage.Read($"Chats/{cid}/messages") as JsonObject)?.OrderBy(m => m.Key, StringComparer.Ordinal).Select(m => m.Value!.AsObject()).ToList() ?? [];

    async Task Send(HttpMethod method, string path, string token, JsonNode body)
    {
        var response = await client.SendAsync(new HttpRequestMessage(method, new Uri(Server.BaseAddress, "database" + path + "?auth=" + Uri.EscapeDataString(token)))
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        });
        response.EnsureSuccessStatusCode();
    }

    public Task<string> Get(string relative) => client.GetStringAsync(new Uri(Server.BaseAddress, relative));
}

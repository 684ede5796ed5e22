using System.Collections.Concurrent;
using System.Text.Json;
using Backend.Lessons;
using Microsoft.AspNetCore.SignalR.Client;

namespace Backend.Tests.Lessons;

/// <summary>
/// One device in a lesson, as a test sees it: a SignalR connection to the hub signed in with an ID token, and every
/// lesson message it receives, in order, as (name, arguments as JSON text).
/// </summary>
public sealed class LessonPeer : IAsyncDisposable
{
    public HubConnection Connection { get; }
    readonly BlockingCollection<(string name, string arguments)> received = new();

    LessonPeer(Uri server, string? token)
    {
        Connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, LessonHub.Route.TrimStart('/')), o => o.AccessTokenProvider = () => Task.FromResult(token))
            .Build();
        Listen<int>(LessonMessages.SetCtData);
        Listen<string, bool>(LessonMessages.SetTissueActive);
        Connection.On(LessonMessages.DisableSlicing, () => received.Add((LessonMessages.DisableSlicing, "")));
        Listen<bool>(LessonMessages.EnableSlicing);
        Listen<LessonStudent[]>(LessonMessages.Roster);
        Listen<LessonState>(LessonMessages.State);
        Listen<string>(LessonMessages.Ended);
        Listen<string, float[]>(LessonMessages.StudentProbe);
    }

    void Listen<T>(string name) => Connection.On<T>(name, a => received.Add((name, JsonSerializer.Serialize(a))));

    void Listen<T1, T2>(string name) => Connection.On<T1, T2>(name, (a, b) => received.Add((name, JsonSerializer.Serialize(a) + "," + JsonSerializer.Serialize(b))));

    public static async Task<LessonPeer> Connect(Uri server, string? token)
    {
        var peer = new LessonPeer(server, token);
        await peer.Connection.StartAsync();
        return peer;
    }

    /// <summary>Messages that come on their own (who is in the lesson, where students' probes are); skipped unless asked for.</summary>
    static readonly string[] Background = [LessonMessages.Roster, LessonMessages.StudentProbe];

    /// <summary>The next message received, skipping roster updates and probe poses unless <paramref name="name"/> asks for that kind.</summary>
    public (string name, string arguments) Next(string? name = null)
    {
        while (received.TryTake(out var message, TimeSpan.FromSeconds(30)))
        {
            if (Background.Contains(message.name) && name != message.name) continue;
            return message;
        }
        throw new TimeoutException("no lesson message arrived");
    }

    /// <summary>The students of the next roster update.</summary>
    public string[] NextRoster() => JsonSerializer.Deserialize<LessonStudent[]>(Next(LessonMessages.Roster).arguments)!.Select(s => s.name).ToArray();

    public async ValueTask DisposeAsync() => await Connection.DisposeAsync();
}

using Engine;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Trainer.App;
using Trainer.Cloud;

namespace Trainer.Lessons;

/// <summary>
/// This trainer's connection to the lesson hub of the cloud server, signed in with the cloud session's ID token. There
/// is one per trainer, kept across scenes: a student joins on the join screen and follows in the simulator. What it
/// receives reaches its <see cref="receiver"/> on the frame loop. A dropped connection is retried for as long as the
/// trainer runs; once it is back, the host hands the server what it changed meanwhile and a student takes the
/// lesson's current state. A lesson may outlast an ID token: before the token runs out the link exchanges the
/// session's refresh token for a new one and reconnects with it, the same way back into the lesson.
/// </summary>
public sealed class LessonLink
{
    public const string StartedLog = "Lesson started: session code ";
    public const string JoinedLog = "Lesson joined: session code ";
    public const string ReconnectedLog = "Lesson connection back: ";
    public const string RenewedLog = "Lesson sign-in renewed: ";
    public const string NotSignedIn = "Sign in first: lessons need an account on the cloud server.";

    /// <summary>A renewal that failed (the server out of reach) is tried again after this long.</summary>
    public static readonly TimeSpan RenewRetry = TimeSpan.FromSeconds(10);

    [ThreadStatic]
    static LessonLink? current;

    /// <summary>The trainer's lesson, started or joined; null before either.</summary>
    public static LessonLink? Current => current;

    readonly HubConnection connection;
    readonly MainThreadDispatcher dispatcher;
    /// <summary>Ends the link's own waits (renewal, reconnection) when the lesson is left or over.</summary>
    readonly CancellationTokenSource closing = new();

    /// <summary>The sign-in the connection carries; replaced by each renewal (the hub's token provider reads it on every connect).</summary>
    volatile CloudSession session;

    public readonly bool isHost;
    public string sessionCode = "";
    public string studentName = "";
    public string gameId = "";
    public int caseCount;

    /// <summary>Host: what it has set, which the server gets again after a reconnection. Student: what the lesson shows.</summary>
    public LessonState state = LessonState.Start;

    public IReadOnlyList<LessonStudent> students = [];

    /// <summary>One line on how the link is: the session code, a lost connection, an ended lesson.</summary>
    public string status = "";

    public bool isEnded;

    public ILessonReceiver? receiver;

    public bool isConnected => connection.State == HubConnectionState.Connected;

    LessonLink(Uri hub, CloudSession session, bool isHost)
    {
        this.isHost = isHost;
        this.session = session;
        dispatcher = EngineContext.Current.dispatcher;
        connection = new HubConnectionBuilder()
            .WithUrl(hub, o => o.AccessTokenProvider = () => Task.FromResult<string?>(this.session.idToken))
            .WithAutomaticReconnect(new KeepTrying())
            .Build();
        connection.On<int>(Messages.SetCtData, index => Post(() =>
        {
            state = state with { ctDataIndex = index };
            receiver?.ReceiveSetCtData(index);
        }));
        connection.On<string, bool>(Messages.SetTissueActive, (name, active) => Post(() =>
        {
            state = state.WithTissue(name, active);
            receiver?.ReceiveTissueActive(name, active);
        }));
        connection.On(Messages.DisableSlicing, () => Post(() =>
        {
            state = state with { slicingEnabled = false };
            receiver?.ReceiveDisableSlicing();
        }));
        connection.On<bool>(Messages.EnableSlicing, positive => Post(() =>
        {
            state = state with { slicingEnabled = true, slicingPositive = positive };
            receiver?.ReceiveEnableSlicing(positive);
        }));
        connection.On<LessonState>(Messages.State, received => Post(() => TakeState(received)));
        connection.On<LessonStudent[]>(Messages.Roster, roster => Post(() => TakeRoster(roster)));
        connection.On<string>(Messages.Ended, _ => Post(() => End("The instructor ended this lesson.")));
        connection.On<string, float[]>(Messages.StudentProbe, (student, pose) => Post(() => receiver?.ReceiveStudentProbe(student, pose)));
        connection.Reconnecting += _ =>
        {
            Post(() => status = "Connection to the lesson lost; reconnecting…");
            return Task.CompletedTask;
        };
        connection.Reconnected += _ => Rejoin();
    }

    /// <summary>The hub's message names (the server sends the same).</summary>
    static class Messages
    {
        public const string SetCtData = "RpcSetCtData", SetTissueActive = "RpcSetTissueActive", DisableSlicing = "RpcDisableSlicing",
            EnableSlicing = "RpcEnableSlicing", Roster = "Roster", State = "LessonState", Ended = "LessonEnded",
            StudentProbe = "StudentProbe";
    }

    /// <summary>
    /// Starts a lesson of the game <paramref name="lessonGameId"/> with <paramref name="cases"/> cases as its host (the
    /// signed-in account must be an instructor's); ends in exactly one of the two handlers, on the frame loop.
    /// </summary>
    public static void Host(string lessonGameId, int cases, Action<LessonLink> onStarted, Action<string> onFailure)
    {
        if (Open(isHost: true, onFailure) is not { } link) return;
        link.Connect(c => c.InvokeAsync<LessonJoined>("StartLesson", lessonGameId, cases), answer =>
        {
            link.Take(answer);
            link.status = "Session code " + answer.sessionCode;
            Debug.Log(StartedLog + answer.sessionCode);
            onStarted(link);
        }, onFailure);
    }

    /// <summary>Joins the lesson of <paramref name="code"/> as a student named <paramref name="name"/>.</summary>
    public static void Join(string code, string name, Action<LessonLink> onJoined, Action<string> onFailure)
    {
        if (Open(isHost: false, onFailure) is not { } link) return;
        link.studentName = name;
        link.Connect(c => c.InvokeAsync<LessonJoined>("JoinLesson", code, name), answer =>
        {
            link.Take(answer);
            link.status = "In lesson " + answer.sessionCode;
            Debug.Log(JoinedLog + answer.sessionCode);
            onJoined(link);
        }, onFailure);
    }

    static LessonLink? Open(bool isHost, Action<string> onFailure)
    {
        if (CloudEndpoints.lessonHubUrl is not { } hub) { onFailure(CloudClient.NotConfiguredMessage); return null; }
        if (CloudClient.session is not { } session) { onFailure(NotSignedIn); return null; }
        Close();
        current = new LessonLink(hub, session, isHost);
        return current;
    }

    /// <summary>
    /// A lesson lasts while its trainer stays on the lesson's screens: going anywhere else (the module list, another
    /// game) leaves it, and a host's leaving ends it for everyone.
    /// </summary>
    public static void SceneLoaded(string sceneName)
    {
        if (current != null && sceneName is not (SceneNames.UltrasoundSimulator or SceneNames.JoinLesson)) Close();
    }

    /// <summary>Leaves the trainer's lesson (a host ends it) and closes the connection.</summary>
    public static void Close()
    {
        var link = current;
        current = null;
        if (link == null) return;
        link.receiver = null;
        link.isEnded = true;
        link.closing.Cancel();
        var leave = link.isHost ? "EndLesson" : "LeaveLesson";
        _ = Task.Run(async () =>
        {
            try
            {
                if (link.isConnected && link.sessionCode.Length > 0) await link.connection.InvokeAsync(leave, link.sessionCode);
            }
            catch (Exception e) when (e is HubException or InvalidOperationException or IOException or TaskCanceledException) { }
            await link.connection.DisposeAsync();
        });
    }

    void Connect(Func<HubConnection, Task<LessonJoined>> call, Action<LessonJoined> onSuccess, Action<string> onFailure)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                if (session.renewAt <= DateTimeOffset.UtcNow) await Renew();
                await connection.StartAsync();
                var answer = await call(connection);
                Post(() => onSuccess(answer));
                _ = KeepSignedIn();
            }
            catch (Exception e)
            {
                var reason = Reason(e);
                Post(() =>
                {
                    Debug.LogWarning("Lesson: " + reason);
                    if (current == this) Close();
                    onFailure(reason);
                });
            }
        });
    }

    /// <summary>Renews the sign-in when it is due and moves the connection onto the new token, until the lesson ends.</summary>
    async Task KeepSignedIn()
    {
        try
        {
            while (session.renewAt is { } due)
            {
                var wait = due - DateTimeOffset.UtcNow;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, closing.Token);
                if (!await Renew())
                {
                    await Task.Delay(RenewRetry, closing.Token);
                    continue;
                }
                await Reconnect();
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>The renewed sign-in from the cloud client on the frame loop (which may have renewed it already for a request); false (logged) when that failed.</summary>
    async Task<bool> Renew()
    {
        var renewed = new TaskCompletionSource<CloudSession?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() => CloudClient.FreshSession(session, fresh => renewed.TrySetResult(fresh), reason =>
        {
            Debug.LogWarning("Lesson: the sign-in could not be renewed: " + reason);
            renewed.TrySetResult(null);
        }));
        CloudSession? fresh;
        using (closing.Token.Register(() => renewed.TrySetCanceled()))
            fresh = await renewed.Task;
        if (fresh == null) return false;
        session = fresh;
        Post(() => Debug.Log(RenewedLog + sessionCode));
        return true;
    }

    /// <summary>A new connection with the renewed token (the old one would be refused once its token ran out), back into the lesson.</summary>
    async Task Reconnect()
    {
        try { await connection.StopAsync(); }
        catch (Exception e) when (e is InvalidOperationException or IOException) { }
        while (true)
        {
            closing.Token.ThrowIfCancellationRequested();
            try
            {
                await connection.StartAsync(closing.Token);
                await Rejoin();
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                var reason = Reason(e);
                Post(() => status = "Connection to the lesson lost; reconnecting… (" + reason + ")");
                await Task.Delay(TimeSpan.FromSeconds(3), closing.Token);
            }
        }
    }

    /// <summary>Back after a lost connection: the host brings its state to the server, a student takes the lesson's.</summary>
    async Task Rejoin()
    {
        try
        {
            var answer = isHost
                ? await connection.InvokeAsync<LessonJoined>("ResumeLesson", sessionCode, state)
                : await connection.InvokeAsync<LessonJoined>("JoinLesson", sessionCode, studentName);
            Post(() =>
            {
                Debug.Log(ReconnectedLog + sessionCode);
                status = (isHost ? "Session code " : "In lesson ") + sessionCode;
                if (isHost) TakeRoster(answer.students);
                else Take(answer);
            });
        }
        catch (Exception e) when (e is HubException or InvalidOperationException or IOException or TaskCanceledException)
        {
            var reason = Reason(e);
            Post(() => End(reason));
        }
    }

    void Take(LessonJoined answer)
    {
        sessionCode = answer.sessionCode;
        gameId = answer.gameId;
        caseCount = answer.caseCount;
        TakeState(answer.state);
        TakeRoster(answer.students);
    }

    void TakeState(LessonState received)
    {
        state = received with { hiddenTissues = received.hiddenTissues ?? [] };
        receiver?.ReceiveState(state);
    }

    void TakeRoster(LessonStudent[] roster)
    {
        students = roster;
        receiver?.ReceiveRoster(roster);
    }

    void End(string reason)
    {
        if (isEnded) return;
        isEnded = true;
        closing.Cancel();
        status = reason;
        Debug.Log("Lesson: " + reason);
        receiver?.ReceiveEnded();
        _ = connection.StopAsync();
    }

    /// <summary>
    /// Sends one of the host's messages for this lesson, after its change went into <see cref="state"/>, behind the
    /// ones sent before it so that students see the changes in the host's order. While the connection is down
    /// nothing is sent: the state goes to the server when it is back.
    /// </summary>
    public void Send(string method, params object?[] arguments)
    {
        if (!isHost || isEnded || !isConnected) return;
        var all = new object?[arguments.Length + 1];
        all[0] = sessionCode;
        arguments.CopyTo(all, 1);
        sending = SendAfter(sending, method, all);
    }

    /// <summary>The host's last message on its way; the next one waits for it.</summary>
    Task sending = Task.CompletedTask;

    async Task SendAfter(Task before, string method, object?[] arguments)
    {
        await before;
        try { await connection.InvokeCoreAsync(method, arguments); }
        catch (Exception e) when (e is HubException or InvalidOperationException or IOException or TaskCanceledException)
        {
            var reason = Reason(e);
            Post(() => Debug.LogWarning($"Lesson: {method} was not sent: {reason}"));
        }
    }

    /// <summary>A student's probe pose for the host's view. A pose that does not arrive is simply followed by the next one.</summary>
    public void ReportProbe(Vector3 position, Quaternion rotation)
    {
        if (isHost || isEnded || !isConnected) return;
        float[] pose = [position.x, position.y, position.z, rotation.x, rotation.y, rotation.z, rotation.w];
        _ = SendProbe(pose);
    }

    async Task SendProbe(float[] pose)
    {
        try { await connection.SendAsync("ReportProbe", sessionCode, pose); }
        catch (Exception e) when (e is HubException or InvalidOperationException or IOException or TaskCanceledException) { }
    }

    void Post(Action action) => dispatcher.Post(action);

    /// <summary>The server's own words for a refusal, else what went wrong on the way.</summary>
    public static string Reason(Exception e)
    {
        const string Marker = "HubException: ";
        if (e is HubException)
        {
            var at = e.Message.IndexOf(Marker, StringComparison.Ordinal);
            return at >= 0 ? e.Message[(at + Marker.Length)..] : e.Message;
        }
        return "the lesson server cannot be reached (" + e.Message + ")";
    }

    /// <summary>Reconnects for as long as the trainer runs: at once, then every few seconds.</summary>
    sealed class KeepTrying : IRetryPolicy
    {
        public TimeSpan? NextRetryDelay(RetryContext context) => TimeSpan.FromSeconds(Math.Min(context.PreviousRetryCount, 3));
    }
}

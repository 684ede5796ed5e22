/*
 * Verifies the ID token once per connection and keeps the user in Context.Items, where later calls
 * find it. SignalR creates a hub object for each call, so lasting state sits in the shared
 * registry and its Lesson objects. Starting, resuming or joining puts the connection in a group
 * named after the session code. A host's change passes through HostedLesson, then any argument
 * checks, then Lesson.Change, and only then goes to the others in the group, so late joiners find
 * it in the answer they get.
 */
using Backend.Identity;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Backend.Lessons;

/// <summary>
/// Live lessons over SignalR. Every connection is signed in with an ID token of this server's identity service;
/// the account, not anything a client says, decides who may do what. An instructor starts a lesson and gets its
/// session code; any signed-in user joins with the code. Only the lesson's host may send its messages, which the
/// hub checks, records as the lesson's state and passes to the lesson's students.
/// </summary>
public sealed class LessonHub(LessonRegistry registry, IdTokens tokens, ILogger<LessonHub> log) : Hub
{
    public const string Route = "/lessons/hub";
    public const int MaxCases = 64, MaxNameLength = 40, MaxTissueNameLength = 80, MaxGameIdLength = 64, MaxHiddenTissues = 256;
    public const string NoSuchLesson = "No lesson with that session code is running.";
    public const string HostOnly = "Only the lesson's host can do that.";
    public const string InstructorsOnly = "Only an instructor account can start a lesson.";
    const string UserKey = "user";

    public override Task OnConnectedAsync()
    {
        var user = tokens.Verify(LessonTokens.Of(Context.GetHttpContext()) ?? "");
        if (user is null)
        {
            log.LogWarning("Lesson connection {Connection} refused: no valid ID token", Context.ConnectionId);
            // No user is stored for this connection, so a call that still gets in is refused by
            // User.
            Context.Abort();
            return Task.CompletedTask;
        }
        Context.Items[UserKey] = user;
        return base.OnConnectedAsync();
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // A connection may be in several lessons, so each one is searched. SignalR drops the
        // connection from its groups by itself, but the student lists have to be updated here.
        foreach (var lesson in registry.All)
        {
            var left = false;
            // The |= operator runs Release for every id, where a short-circuiting || would stop
            // after the first success. The roster then goes out once per lesson.
            foreach (var uid in lesson.StudentsOn(Context.ConnectionId)) left |= lesson.Release(uid, Context.ConnectionId);
            if (left) await SendRoster(lesson);
        }
        await base.OnDisconnectedAsync(exception);
    }

    public async Task<LessonJoined> StartLesson(string gameId, int caseCount)
    {
        var user = User();
        if (user.Role != Roles.Instructor) throw Refused(InstructorsOnly);
        if (string.IsNullOrWhiteSpace(gameId) || gameId.Length > MaxGameIdLength) throw Refused("A lesson needs the id of its game.");
        if (caseCount < 1 || caseCount > MaxCases) throw Refused($"A lesson has 1 to {MaxCases} cases, not {caseCount}.");
        // Start has already taken the host's earlier lessons out of the registry, so their codes
        // no longer resolve when their students are told below.
        var lesson = registry.Start(user.Uid, gameId, caseCount, out var ended);
        lesson.HostConnectionId = Context.ConnectionId;
        foreach (var old in ended) await Clients.Group(Everyone(old)).SendAsync(LessonMessages.Ended, old.SessionCode);
        await Groups.AddToGroupAsync(Context.ConnectionId, Everyone(lesson));
        log.LogInformation("Lesson {Code} started by {Host} ({Cases} cases)", lesson.SessionCode, user.Uid, caseCount);
        return lesson.Answer();
    }

    /// <summary>The host is back on a new connection; what it changed while away becomes the lesson's state and reaches the students.</summary>
    public async Task<LessonJoined> ResumeLesson(string sessionCode, LessonState? state)
    {
        var lesson = HostedLesson(sessionCode);
        // A host that sends no state keeps the recorded one, which then passes through the same
        // checks and is sent to the students again.
        state ??= lesson.State;
        if (state.ctDataIndex < 0 || state.ctDataIndex >= lesson.CaseCount) throw Refused(OutOfRange(lesson, state.ctDataIndex));
        // Unusable names are dropped without refusing the call, unlike in SetTissueActive, so one
        // bad entry does not stop the host from coming back. A null list counts as nothing hidden.
        var hidden = (state.hiddenTissues ?? []).Where(ValidTissueName).Distinct(StringComparer.Ordinal).Take(MaxHiddenTissues).ToArray();
        lesson.Change(_ => state with { hiddenTissues = hidden });
        // Replaces the former connection, so students' probe poses go to the new one from here on.
        lesson.HostConnectionId = Context.ConnectionId;
        await Groups.AddToGroupAsync(Context.ConnectionId, Everyone(lesson));
        await Clients.OthersInGroup(Everyone(lesson)).SendAsync(LessonMessages.State, lesson.State);
        return lesson.Answer();
    }

    public async Task<LessonJoined> JoinLesson(string sessionCode, string name)
    {
        var user = User();
        var lesson = registry.Find(sessionCode) ?? throw Refused(NoSuchLesson);
        // Trimmed before it is measured, so a name of spaces becomes "Student" and padding does
        // not use up the 40 characters.
        var shown = (name ?? "").Trim();
        if (shown.Length == 0) shown = "Student";
        if (shown.Length > MaxNameLength) shown = shown[..MaxNameLength];
        // An account has one entry per lesson, so joining from a second device moves it there.
        // When the first device disconnects later, Release sees another connection id and leaves
        // the entry alone.
        lesson.Admit(user.Uid, Context.ConnectionId, shown);
        // The group comes before Answer reads the state. A change made during the join is then in
        // the answer, sent as a message, or both; the other order could lose it.
        await Groups.AddToGroupAsync(Context.ConnectionId, Everyone(lesson));
        await SendRoster(lesson);
        return lesson.Answer();
    }

    public async Task LeaveLesson(string sessionCode)
    {
        var lesson = registry.Find(sessionCode);
        // Leaving a lesson that has already ended is not an error, so the call returns quietly.
        if (lesson is null) return;
        // Leaves the group first, so the new roster goes only to those who remain.
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, Everyone(lesson));
        if (lesson.Release(User().Uid, Context.ConnectionId)) await SendRoster(lesson);
    }

    public async Task EndLesson(string sessionCode)
    {
        var lesson = HostedLesson(sessionCode);
        // End is true only for the call that removed the lesson, so two racing calls announce the
        // end once. The whole group is told, the caller's connection included.
        if (registry.End(lesson)) await Clients.Group(Everyone(lesson)).SendAsync(LessonMessages.Ended, lesson.SessionCode);
    }

    public async Task SetCtData(string sessionCode, int index)
    {
        var lesson = HostedLesson(sessionCode);
        // Indexes start at 0: a lesson of 3 cases accepts 0, 1 and 2.
        if (index < 0 || index >= lesson.CaseCount) throw Refused(OutOfRange(lesson, index));
        lesson.Change(s => s with { ctDataIndex = index });
        await Clients.OthersInGroup(Everyone(lesson)).SendAsync(LessonMessages.SetCtData, index);
    }

    public async Task SetTissueActive(string sessionCode, string tissueName, bool active)
    {
        var lesson = HostedLesson(sessionCode);
        if (!ValidTissueName(tissueName)) throw Refused("A tissue name must be 1 to " + MaxTissueNameLength + " characters.");
        // The state lists hidden tissues, so active removes the name and inactive adds it.
        // Distinct keeps a repeated hide from adding a second entry. Change runs this under the
        // lesson's lock, so simultaneous calls do not overwrite each other's lists.
        lesson.Change(s => s with
        {
            hiddenTissues = active
                ? s.hiddenTissues.Where(t => t != tissueName).ToArray()
                : s.hiddenTissues.Append(tissueName).Distinct(StringComparer.Ordinal).Take(MaxHiddenTissues).ToArray(),
        });
        await Clients.OthersInGroup(Everyone(lesson)).SendAsync(LessonMessages.SetTissueActive, tissueName, active);
    }

    /// <summary>A student's probe pose for the host's view; only a student of the lesson, on its own connection, may send one.</summary>
    public async Task ReportProbe(string sessionCode, float[] pose)
    {
        var lesson = registry.Find(sessionCode) ?? throw Refused(NoSuchLesson);
        var user = User();
        if (!lesson.IsStudentOn(user.Uid, Context.ConnectionId)) throw Refused("Only a student of the lesson can report a probe.");
        // The pattern also refuses a null array, and NaN or infinity is stopped before it can
        // reach the host's view.
        if (pose is not { Length: 7 } || pose.Any(v => !float.IsFinite(v))) throw Refused("A probe pose is seven finite numbers.");
        var host = lesson.HostConnectionId;
        // The pose is passed on with the student's id and not recorded, so without a host
        // connection it is simply dropped.
        if (host.Length > 0) await Clients.Client(host).SendAsync(LessonMessages.StudentProbe, user.Uid, pose);
    }

    public async Task DisableSlicing(string sessionCode)
    {
        var lesson = HostedLesson(sessionCode);
        // Leaves slicingPositive as it was; EnableSlicing sets both.
        lesson.Change(s => s with { slicingEnabled = false });
        await Clients.OthersInGroup(Everyone(lesson)).SendAsync(LessonMessages.DisableSlicing);
    }

    public async Task EnableSlicing(string sessionCode, bool positiveDirection)
    {
        var lesson = HostedLesson(sessionCode);
        lesson.Change(s => s with { slicingEnabled = true, slicingPositive = positiveDirection });
        await Clients.OthersInGroup(Everyone(lesson)).SendAsync(LessonMessages.EnableSlicing, positiveDirection);
    }

    static bool ValidTissueName(string? name) => !string.IsNullOrWhiteSpace(name) && name.Length <= MaxTissueNameLength;

    static string OutOfRange(Lesson lesson, int index) => $"Case index {index} is out of range: the lesson has {lesson.CaseCount} cases.";

    /// <summary>
    /// Uses the lesson's own code, not the text a caller typed, so "abc234" and "ABC234" lead to
    /// the same group.
    /// </summary>
    static string Everyone(Lesson lesson) => "lesson:" + lesson.SessionCode;

    Task SendRoster(Lesson lesson) => Clients.Group(Everyone(lesson)).SendAsync(LessonMessages.Roster, lesson.Roster());

    SignedInUser User() => Context.Items[UserKey] as SignedInUser ?? throw Refused("Sign in first.");

    /// <summary>The running lesson of the code, when the caller's account is its host.</summary>
    Lesson HostedLesson(string sessionCode)
    {
        var lesson = registry.Find(sessionCode) ?? throw Refused(NoSuchLesson);
        // Compares accounts, not connections, which is what lets a host resume from a new
        // connection.
        if (lesson.HostUid != User().Uid) throw Refused(HostOnly);
        return lesson;
    }

    HubException Refused(string reason)
    {
        // Reads the item directly because User itself calls Refused when nobody is signed in, and
        // calling it here would recurse without end. The exception is returned for the caller to
        // throw, and SignalR passes a HubException's message to the client.
        var user = Context.Items[UserKey] as SignedInUser;
        log.LogWarning("Lesson call refused for {User}: {Reason}", user?.Uid ?? "(not signed in)", reason);
        return new HubException(reason);
    }
}

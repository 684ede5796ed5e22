/*
 * Exercises the lesson hub through real SignalR connections, with LessonPeer standing for each
 * device. StartLesson and Join set up a host and its students, a test invokes hub methods on one
 * peer, and the effect is read from what other peers receive or from the state handed to a late
 * joiner. Received messages are consumed in order, so a test has to read them in the order they
 * were sent. Next skips roster and probe messages unless asked for them, while NextRoster takes
 * the next roster update.
 */
using Backend.Identity;
using Backend.Lessons;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Backend.Tests.Lessons;

[Collection(SqliteCloudCollection.Name)]
public sealed class LessonHubTests(SqliteCloudFixture cloud)
{
    Uri Server => cloud.Server.BaseAddress;

    /// <summary>
    /// Signs in a new instructor and opens a lesson with the given number of cases. The caller owns
    /// the returned host and has to dispose it, which closes its connection.
    /// </summary>
    async Task<(LessonPeer host, LessonJoined lesson)> StartLesson(int cases = 3)
    {
        var instructor = await cloud.Account(Roles.Instructor);
        var host = await LessonPeer.Connect(Server, instructor.Token);
        var lesson = await host.Connection.InvokeAsync<LessonJoined>("StartLesson", "instructor-led-lesson", cases);
        return (host, lesson);
    }

    /// <summary>
    /// Uses a new anonymous account for each call, so two calls with different names give two
    /// separate students. The caller disposes the peer.
    /// </summary>
    async Task<(LessonPeer peer, LessonJoined joined)> Join(string code, string name)
    {
        var student = await cloud.SignUpAnonymous();
        var peer = await LessonPeer.Connect(Server, student.Token);
        return (peer, await peer.Connection.InvokeAsync<LessonJoined>("JoinLesson", code, name));
    }

    [Fact]
    public async Task JoinLesson_ByCodeAsTyped_ReachesTheLessonAndTheHostsRoster()
    {
        var (host, lesson) = await StartLesson();
        await using var _ = host;
        Assert.Matches("^[" + LessonRegistry.CodeAlphabet + "]{6}$", lesson.sessionCode);
        // Lower case and surrounding spaces imitate a hand-typed code; the hub has to normalise it
        // before looking it up.
        var (student, joined) = await Join("  " + lesson.sessionCode.ToLowerInvariant() + " ", "Ada");
        await using var __ = student;
        Assert.Equal((lesson.sessionCode, "instructor-led-lesson", 3), (joined.sessionCode, joined.gameId, joined.caseCount));
        Assert.Equal(["Ada"], host.NextRoster());
        // The message goes to the host's connection and comes out of the student's queue as JSON
        // text, hence "2" and not 2.
        await host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 2);
        Assert.Equal((LessonMessages.SetCtData, "2"), student.Next());
    }

    [Theory]
    [InlineData("")]
    [InlineData("ZZZZZZ")]
    [InlineData("../../x")]
    public async Task JoinLesson_UnknownCode_IsRefused(string code)
    {
        // A lesson is running during the attempt, so the refusal is about the code and not about
        // an empty registry.
        var (host, _) = await StartLesson();
        await using var __ = host;
        var student = await cloud.SignUpAnonymous();
        await using var peer = await LessonPeer.Connect(Server, student.Token);
        var refused = await Assert.ThrowsAsync<HubException>(() => peer.Connection.InvokeAsync<LessonJoined>("JoinLesson", code, "Ada"));
        Assert.Contains(LessonHub.NoSuchLesson, refused.Message);
    }

    [Fact]
    public async Task HostMessages_FromAStudentOrAnotherInstructor_AreRefusedAndReachNobody()
    {
        var (host, lesson) = await StartLesson();
        await using var _ = host;
        var (student, _) = await Join(lesson.sessionCode, "Ada");
        await using var __ = student;
        var (other, _) = await Join(lesson.sessionCode, "Bo");
        await using var ___ = other;
        // The stranger holds the instructor role but did not start this lesson, while the student
        // is in the lesson without being its host. Between them they show that neither role nor
        // membership is enough.
        var stranger = await LessonPeer.Connect(Server, (await cloud.Account(Roles.Instructor)).Token);
        await using var ____ = stranger;
        foreach (var impostor in new[] { student.Connection, stranger.Connection })
        {
            await AssertRefused(LessonHub.HostOnly, () => impostor.InvokeAsync("SetCtData", lesson.sessionCode, 1));
            await AssertRefused(LessonHub.HostOnly, () => impostor.InvokeAsync("SetTissueActive", lesson.sessionCode, "Skin", false));
            await AssertRefused(LessonHub.HostOnly, () => impostor.InvokeAsync("DisableSlicing", lesson.sessionCode));
            await AssertRefused(LessonHub.HostOnly, () => impostor.InvokeAsync("EnableSlicing", lesson.sessionCode, true));
            await AssertRefused(LessonHub.HostOnly, () => impostor.InvokeAsync("EndLesson", lesson.sessionCode));
            await AssertRefused(LessonHub.HostOnly, () => impostor.InvokeAsync<LessonJoined>("ResumeLesson", lesson.sessionCode, LessonState.Start));
        }
        // Messages of one connection arrive in order: the host's next one is the first the other student gets.
        await host.Connection.InvokeAsync("EnableSlicing", lesson.sessionCode, false);
        Assert.Equal((LessonMessages.EnableSlicing, "false"), other.Next());
        // A new joiner's snapshot shows whether a refused call changed the state anyway: only the
        // host's own EnableSlicing may have left a mark. The hidden list is replaced by an empty
        // one first, because record equality does not compare the elements of an array or list.
        Assert.Equal(LessonState.Start with { slicingEnabled = true }, (await Join(lesson.sessionCode, "Cy")).joined.state with { hiddenTissues = [] });
    }

    [Fact]
    public async Task StartLesson_NeedsAnInstructorAccount_AndASignedInConnection()
    {
        var learner = await LessonPeer.Connect(Server, (await cloud.SignUpAnonymous()).Token);
        await using var _ = learner;
        await AssertRefused(LessonHub.InstructorsOnly, () => learner.Connection.InvokeAsync<LessonJoined>("StartLesson", "instructor-led-lesson", 3));

        // No token, text that is no token, and a genuine instructor token spoiled by one extra
        // character.
        foreach (var token in new string?[] { null, "forged.token", (await cloud.Account(Roles.Instructor)).Token + "x" })
        {
            Assert.False(await IsAccepted(token), $"a connection with token '{token}' was accepted");
        }
    }

    /// <summary>
    /// With three cases the valid indexes are 0 to 2, so -1 and 3 are the nearest values outside,
    /// and int.MaxValue is the extreme one.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public async Task SetCtData_OutOfRange_IsRefusedAndTheLessonKeepsItsCase(int index)
    {
        var (host, lesson) = await StartLesson(cases: 3);
        await using var _ = host;
        // Case 1 lies between the ends of the range, so an index clamped to 0 or 2 instead of
        // refused would show in the late joiner's state.
        await host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 1);
        var refused = await Assert.ThrowsAsync<HubException>(() => host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, index));
        Assert.Contains($"Case index {index} is out of range", refused.Message);
        // The state is read by joining afterwards, since a joiner is handed the lesson's current
        // state.
        var (late, joined) = await Join(lesson.sessionCode, "Ada");
        await using var __ = late;
        Assert.Equal(1, joined.state.ctDataIndex);
    }

    [Fact]
    public async Task JoinLesson_Late_ReceivesWhatTheLessonShowsNow()
    {
        var (host, lesson) = await StartLesson();
        await using var _ = host;
        await host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 2);
        await host.Connection.InvokeAsync("SetTissueActive", lesson.sessionCode, "Skin", false);
        // Liver is hidden and shown again, so the snapshot must list Skin alone: the hub keeps the
        // resulting state, not a log of the calls.
        await host.Connection.InvokeAsync("SetTissueActive", lesson.sessionCode, "Liver", false);
        await host.Connection.InvokeAsync("SetTissueActive", lesson.sessionCode, "Liver", true);
        await host.Connection.InvokeAsync("EnableSlicing", lesson.sessionCode, true);
        var (late, joined) = await Join(lesson.sessionCode, "Ada");
        await using var __ = late;
        Assert.Equal(2, joined.state.ctDataIndex);
        Assert.Equal(["Skin"], joined.state.hiddenTissues);
        Assert.True(joined.state.slicingEnabled && joined.state.slicingPositive);
    }

    [Fact]
    public async Task StudentDrop_LeavesTheRoster_AndARejoinCatchesUpWithoutATwin()
    {
        var (host, lesson) = await StartLesson();
        await using var _ = host;
        var account = await cloud.SignUpAnonymous();
        var first = await LessonPeer.Connect(Server, account.Token);
        await first.Connection.InvokeAsync<LessonJoined>("JoinLesson", lesson.sessionCode, "Ada");
        Assert.Equal(["Ada"], host.NextRoster());
        await first.DisposeAsync();
        // Reading this empty roster also takes it off the queue; left there, it would be mistaken
        // for the rejoin's update below.
        Assert.Empty(host.NextRoster());

        // Sent while the student is away, so the rejoin can learn of case 1 only from the state in
        // its join result.
        await host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 1);
        // The same account token on a new connection: the roster must end with one Ada, not two.
        await using var again = await LessonPeer.Connect(Server, account.Token);
        var joined = await again.Connection.InvokeAsync<LessonJoined>("JoinLesson", lesson.sessionCode, "Ada");
        Assert.Equal(1, joined.state.ctDataIndex);
        Assert.Equal(["Ada"], host.NextRoster());
        Assert.Equal(["Ada"], joined.students.Select(s => s.name));
    }

    [Fact]
    public async Task HostResume_OnANewConnection_BringsItsStateToTheStudents()
    {
        var instructor = await cloud.Account(Roles.Instructor);
        var host = await LessonPeer.Connect(Server, instructor.Token);
        var lesson = await host.Connection.InvokeAsync<LessonJoined>("StartLesson", "instructor-led-lesson", 2);
        var (student, _) = await Join(lesson.sessionCode, "Ada");
        await using var __ = student;
        // Closing the host's connection must not end the lesson. The student's next message below
        // has to be State, so an Ended sent here would fail the test.
        await host.DisposeAsync();

        await using var back = await LessonPeer.Connect(Server, instructor.Token);
        // The host passes in its own view of the lesson, case 1 with Skin hidden, and the hub has
        // to adopt it and send it on to the students.
        var resumed = await back.Connection.InvokeAsync<LessonJoined>("ResumeLesson", lesson.sessionCode, new LessonState(1, ["Skin"], false, false));
        Assert.Equal(["Ada"], resumed.students.Select(s => s.name));
        var (name, arguments) = student.Next();
        Assert.Equal(LessonMessages.State, name);
        Assert.Contains("\"ctDataIndex\":1", arguments);
        Assert.Contains("\"Skin\"", arguments);
        // Accepted only if resuming made this new connection the host, since the hub refuses
        // SetCtData from others.
        await back.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 0);
        Assert.Equal((LessonMessages.SetCtData, "0"), student.Next());
    }

    [Fact]
    public async Task ReportProbe_FromAStudent_ReachesOnlyTheHost_AndFromAnyoneElseIsRefused()
    {
        var (host, lesson) = await StartLesson();
        await using var _ = host;
        var (student, joined) = await Join(lesson.sessionCode, "Ada");
        await using var __ = student;
        var (other, _) = await Join(lesson.sessionCode, "Bo");
        await using var ___ = other;
        var pose = new[] { 10f, 20f, 30f, 0f, 0f, 0f, 1f };
        await student.Connection.InvokeAsync("ReportProbe", lesson.sessionCode, pose);
        // Asking for StudentProbe by name lets it through while the roster updates from the two
        // joins are still skipped.
        var (name, arguments) = host.Next(LessonMessages.StudentProbe);
        Assert.Equal(LessonMessages.StudentProbe, name);
        // The arguments are the student's id and the pose, joined by a comma. Whole floats
        // serialise without a decimal point, so 10f appears as 10.
        Assert.EndsWith(",[10,20,30,0,0,0,1]", arguments);
        // The text before the first comma is the id as a JSON string, quotes included, so it is
        // deserialised before being compared with the id in the roster.
        Assert.Equal(joined.students.Single(s => s.name == "Ada").id, System.Text.Json.JsonSerializer.Deserialize<string>(arguments[..arguments.IndexOf(',')]));

        var stranger = await LessonPeer.Connect(Server, (await cloud.SignUpAnonymous()).Token);
        await using var ____ = stranger;
        await AssertRefused("Only a student of the lesson", () => stranger.Connection.InvokeAsync("ReportProbe", lesson.sessionCode, pose));
        // The host is in the lesson but is not one of its students, so it is refused as the
        // stranger is.
        await AssertRefused("Only a student of the lesson", () => host.Connection.InvokeAsync("ReportProbe", lesson.sessionCode, pose));
        // One number is too few and eight is one too many; the sender is a valid student, so only
        // the pose can be the cause.
        await AssertRefused("seven finite numbers", () => student.Connection.InvokeAsync("ReportProbe", lesson.sessionCode, new[] { 1f }));
        await AssertRefused("seven finite numbers", () => student.Connection.InvokeAsync("ReportProbe", lesson.sessionCode, new float[8]));
        // The other student gets no poses: the host's next message is the first it sees.
        await host.Connection.InvokeAsync("DisableSlicing", lesson.sessionCode);
        Assert.Equal(LessonMessages.DisableSlicing, other.Next().name);
    }

    [Fact]
    public async Task StartLesson_Again_EndsTheHostsEarlierLesson()
    {
        var instructor = await cloud.Account(Roles.Instructor);
        await using var host = await LessonPeer.Connect(Server, instructor.Token);
        var first = await host.Connection.InvokeAsync<LessonJoined>("StartLesson", "instructor-led-lesson", 2);
        var (student, _) = await Join(first.sessionCode, "Ada");
        await using var __ = student;
        // The same connection starts a second lesson without ending the first, which has to tell
        // the first one's student and retire its code.
        var second = await host.Connection.InvokeAsync<LessonJoined>("StartLesson", "instructor-led-lesson", 2);
        Assert.NotEqual(first.sessionCode, second.sessionCode);
        Assert.Equal(LessonMessages.Ended, student.Next().name);
        await Assert.ThrowsAsync<HubException>(() => student.Connection.InvokeAsync<LessonJoined>("JoinLesson", first.sessionCode, "Ada"));
    }

    /// <summary>Whether the hub serves a connection with this token: an accepted one gets the hub's own answer to a bad code.</summary>
    async Task<bool> IsAccepted(string? token)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(Server, LessonHub.Route.TrimStart('/')), o => o.AccessTokenProvider = () => Task.FromResult(token))
            .Build();
        await using var _ = connection;
        try
        {
            // A refusal can surface while connecting or only at the first call, so both steps are
            // inside the try. An exception type not listed below escapes and fails the test
            // instead of counting as a refusal.
            await connection.StartAsync();
            await connection.InvokeAsync<LessonJoined>("JoinLesson", "ZZZZZZ", "Ada");
            return true;
        }
        catch (HubException e) when (e.Message.Contains(LessonHub.NoSuchLesson)) { return true; }
        catch (Exception e) when (e is HubException or InvalidOperationException or TaskCanceledException or HttpRequestException or IOException) { return false; }
    }

    /// <summary>
    /// Matches part of the message, because the SignalR client wraps the hub's text in wording of
    /// its own.
    /// </summary>
    static async Task AssertRefused(string reason, Func<Task> call)
    {
        var refused = await Assert.ThrowsAsync<HubException>(call);
        Assert.Contains(reason, refused.Message);
    }
}

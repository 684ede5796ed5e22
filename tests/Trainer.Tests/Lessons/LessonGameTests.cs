/*
 * Checks that a lesson stays in step between a host and its students when one side is a real
 * trainer run frame by frame and the other is a bare hub connection. The constructor starts a
 * server and a relay and installs a catalogue with one lesson. Each test then opens peers, which
 * talk to the server directly, and at most one trainer, which goes through the relay, so cutting
 * the relay disturbs the trainer alone. Trainer state moves on when frames are stepped, so a test
 * sends a message and then calls StepUntil for its effect. Server, relay, trainer and the static
 * cloud settings are shared within a test and torn down in Dispose.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Backend;
using Backend.Identity;
using Backend.Tests;
using Backend.Tests.Lessons;
using Engine;
using Microsoft.AspNetCore.SignalR.Client;
using Trainer.App;
using Trainer.Case;
using Trainer.Cloud;
using Trainer.Games;
using Trainer.Lessons;
using Trainer.SceneControl;
using Trainer.Tests.App;
using Trainer.Tests.Cloud;
using Trainer.Tests.Content;
using ServerLesson = Backend.Lessons.LessonJoined;
using ServerMessages = Backend.Lessons.LessonMessages;

namespace Trainer.Tests.Lessons;

/// <summary>
/// The lesson game in a headless trainer against the real lesson hub on loopback, with the other side of the lesson
/// (the host or the students) played by plain hub connections. The trainer reaches the server through a relay
/// that can cut its connections. The tests run on one thread throughout (no await): a trainer's launch settings
/// belong to the thread that installed it.
/// </summary>
[Collection(CloudEndpointsCollection.Name)]
public sealed class LessonGameTests : IDisposable
{
    /// <summary>
    /// The same id goes into the catalogue's lesson and into the peers' StartLesson call, which
    /// ties the server's lesson to the game that the student trainer opens.
    /// </summary>
    const string GameId = "IL";
    /// <summary>
    /// The position in this array is the case index sent in SetCtData, so index 1 must show "Box
    /// Patient B". The valid indexes are 0 to 2.
    /// </summary>
    static readonly string[] CaseNames = ["Box Patient A", "Box Patient B", "Box Patient C"];

    /// <summary>
    /// Outlives a server restart within a test: UseTokenLifetime starts the second server on this
    /// same folder.
    /// </summary>
    readonly string serverRoot = Directory.CreateTempSubdirectory("lesson-game-").FullName;
    BackendServer server;
    TcpRelay relay;
    readonly HttpClient http = new();
    /// <summary>
    /// Peers that Dispose must close. A test that closes one itself takes it out of the list, so
    /// that it is not closed twice.
    /// </summary>
    readonly List<LessonPeer> peers = [];
    /// <summary>
    /// Stays null until a test calls Trainer, so StepUntil and the other users of this field need
    /// that call first.
    /// </summary>
    TrainerHarness? trainer;

    public LessonGameTests()
    {
        server = LoopbackCloud.StartAsync(serverRoot).GetAwaiter().GetResult();
        relay = new TcpRelay(server.BaseAddress);
        // A static hook, so it has to be in place before a test creates its trainer, and Dispose
        // sets it back to null to keep this catalogue out of other tests.
        StartupObjects.fillCatalogue = FillWithLesson;
    }

    /// <summary>The server started again (on the same data) with ID tokens that last only <paramref name="seconds"/>.</summary>
    void UseTokenLifetime(int seconds)
    {
        // The relay reads its target port once, when it is built, so a restarted server needs a
        // new relay. Call this before opening peers or a trainer, because they take their
        // addresses from the current server and relay.
        relay.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        var settings = LoopbackCloud.Settings(serverRoot);
        settings.IdTokenLifetimeSeconds = seconds;
        server = BackendServer.StartAsync(settings).GetAwaiter().GetResult();
        relay = new TcpRelay(server.BaseAddress);
    }

    public void Dispose()
    {
        // The order matters: the lesson link and the trainer go first, while the server still
        // answers, then the peers, then the relay and the server. The data folder is deleted last,
        // after the server that works in it has stopped.
        LessonLink.Close();
        trainer?.Dispose();
        foreach (var peer in peers) peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        StartupObjects.fillCatalogue = null;
        CloudEndpoints.Clear();
        CloudClient.SignOut();
        relay.Dispose();
        http.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(serverRoot, recursive: true);
    }

    /// <summary>The test catalogue with one lesson game of three box cases.</summary>
    static void FillWithLesson(DataRepository repository)
    {
        TestCatalogue.Fill(repository);
        var cases = CaseNames.Select(name => TestCatalogue.Case(repository.transform, name)).ToArray();
        var go = new GameObject("Lesson");
        // The object is switched off before the component is added, so the fields below are filled
        // in while it is inactive.
        go.SetActive(false);
        go.transform.SetParent(repository.transform, false);
        var lesson = go.AddComponent<InstructionalGame>();
        lesson.id = "lesson";
        lesson.multiplayerGameId = GameId;
        lesson.ctDatas = cases;
        // The prefab and both references come from case 0, which matches the index of 0 that a
        // lesson shows until the host picks another case.
        lesson.ctDataPrefab = cases[0];
        lesson.TissuesReference = cases[0].tissuesPrefab!.transform;
        lesson.SkinReference = cases[0].bodySurfacePrefab!.transform;
        lesson.minAllowedProbeRange = 40;
        repository.instructionalGames = [lesson];
    }

    /// <summary>
    /// Without an e-mail this signs up a nameless account, which the tests use for students. With
    /// one it first writes an instructor account straight into the server's storage and then signs
    /// in to it. Either way the ID token is read from the JSON reply.
    /// </summary>
    string Token(string? instructorEmail = null, string password = "lesson-password")
    {
        var call = instructorEmail == null ? "accounts:signUp" : "accounts:signInWithPassword";
        var body = instructorEmail == null ? new JsonObject { ["returnSecureToken"] = true }
            : new JsonObject { ["email"] = instructorEmail, ["password"] = password, ["returnSecureToken"] = true };
        // The account has to exist before the request below, which only signs in and does not
        // create one.
        if (instructorEmail != null) new Accounts(server.Storage, 1000).CreateWithPassword(instructorEmail, password, Roles.Instructor);
        var response = Wait(http.PostAsJsonAsync(new Uri(server.BaseAddress, $"identity/v1/{call}?key={server.ApiKey}"), body));
        response.EnsureSuccessStatusCode();
        return (string)Wait(response.Content.ReadFromJsonAsync<JsonObject>())!["idToken"]!;
    }

    /// <summary>
    /// Connects to the server's own address and not to the relay's, so CutAll leaves the host and
    /// student peers connected.
    /// </summary>
    LessonPeer Peer(string token)
    {
        var peer = Wait(LessonPeer.Connect(server.BaseAddress, token));
        peers.Add(peer);
        return peer;
    }

    (LessonPeer host, ServerLesson lesson) HostPeer(int cases = 3)
    {
        // A new instructor for each call. The number of cases is only what the host claims to the
        // server, so it may differ from the three in the trainer's catalogue.
        var host = Peer(Token(NewEmail()));
        return (host, Wait(host.Connection.InvokeAsync<ServerLesson>("StartLesson", GameId, cases)));
    }

    /// <summary>
    /// Blocks instead of awaiting, which keeps the test on its one thread. GetResult rethrows the
    /// task's own exception, where Result would wrap it in an AggregateException.
    /// </summary>
    static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    static void Wait(Task task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// The random part keeps addresses distinct, so creating an account never meets one left in the
    /// same storage.
    /// </summary>
    static string NewEmail() => $"teacher-{Guid.NewGuid():N}@example.org";

    /// <summary>
    /// Installs the trainer on the current thread and only then points it at the server and sets
    /// its preferences. It gets the relay's address but the server's API key, since the relay
    /// merely passes bytes on.
    /// </summary>
    TrainerHarness Trainer(string scene)
    {
        trainer = new TrainerHarness(scene);
        CloudEndpoints.UseServer(relay.address, server.ApiKey);
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        return trainer;
    }

    /// <summary>
    /// Steps the trainer's frames while it waits. A plain sleep would not do, because the trainer
    /// handles what it receives as its frames run.
    /// </summary>
    void StepUntil(Func<bool> condition) => ContentServerRig.StepUntil(trainer!.host, condition);

    /// <summary>
    /// Looked up afresh on each use, and null while no lesson game is loaded, which is what
    /// JoinAsStudent waits on.
    /// </summary>
    static InstructionalGame? Game => Engine.Object.FindObjectOfType<InstructionalGame>();

    /// <summary>A student trainer that joins <paramref name="code"/> on the join screen and waits for the lesson's game.</summary>
    InstructionalGame JoinAsStudent(string code)
    {
        // Joining is asynchronous: Join only starts it, and the frames stepped afterwards carry it
        // through to the simulator scene. Both the game and the scene name are awaited, then two
        // more frames run before the test looks at the game.
        Trainer(SceneNames.JoinLesson);
        var join = Engine.Object.FindObjectOfType<JoinLesson>()!;
        join.codeText!.text = code;
        join.nameText!.text = "Ada";
        join.Join();
        StepUntil(() => Game != null && trainer!.scene == SceneNames.UltrasoundSimulator);
        trainer!.Step(2);
        return Game!;
    }

    [Fact]
    public void Student_joins_late_and_then_follows_the_hosts_case_skin_and_slicing()
    {
        // The host picks case 1 and hides the skin before anyone joins, so the student can only
        // know of them from the state it is given on joining. The code is typed in lower case to
        // show that its case does not matter.
        var (host, lesson) = HostPeer();
        Wait(host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 1));
        Wait(host.Connection.InvokeAsync("SetTissueActive", lesson.sessionCode, "Skin", false));

        var game = JoinAsStudent(lesson.sessionCode.ToLowerInvariant());
        Assert.True(game.isSpectatorMode);
        Assert.Equal((1, CaseNames[1]), (game.ctDataIndex, game.ctDataPrefab!.gameObject.name));
        Assert.False(game.sceneOptions!.skinToggle!.isOn);
        Assert.Equal(["Ada"], host.NextRoster());
        // The student's trainer tells the host where its probe is.
        var report = host.Next(ServerMessages.StudentProbe).arguments;
        // The arguments arrive as JSON values joined by commas, so whatever follows the first
        // comma is the pose array. Its seven numbers are a position (0 to 2) and a rotation
        // quaternion (3 to 6), whose squares must add up to 1.
        var pose = System.Text.Json.JsonSerializer.Deserialize<float[]>(report[(report.IndexOf(',') + 1)..])!;
        Assert.Equal(7, pose.Length);
        Assert.All(pose, v => Assert.True(float.IsFinite(v)));
        Assert.Equal(1f, pose[3] * pose[3] + pose[4] * pose[4] + pose[5] * pose[5] + pose[6] * pose[6], 3);

        Wait(host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 2));
        StepUntil(() => game.ctDataIndex == 2);
        Assert.Equal(CaseNames[2], game.ctDataPrefab!.gameObject.name);
        trainer!.Step();
        // After the switch exactly one game with tissues may remain, and it must be the same
        // object as before: the case is exchanged inside the game and no second game is left
        // behind.
        Assert.Single(Engine.Object.FindObjectsOfType<UsGame>().Where(g => g.tissues != null), g => g == game);

        Wait(host.Connection.InvokeAsync("SetTissueActive", lesson.sessionCode, "Skin", true));
        Wait(host.Connection.InvokeAsync("EnableSlicing", lesson.sessionCode, true));
        var visualizer = Engine.Object.FindObjectOfType<Visualizer>()!;
        // Only slicing is waited for. The skin message was sent before it on the same connection,
        // so once slicing is on the skin must have been handled too.
        StepUntil(() => visualizer.isCrossSectionsEnabled);
        Assert.True(visualizer.positiveDirection);
        Assert.True(game.sceneOptions.skinToggle.isOn);
        Wait(host.Connection.InvokeAsync("DisableSlicing", lesson.sessionCode));
        StepUntil(() => !visualizer.isCrossSectionsEnabled);
    }

    [Fact]
    public void A_case_index_this_trainer_does_not_have_is_refused_and_logged_and_the_lesson_goes_on()
    {
        // The host announces five cases while the trainer has three, so index 4 is within the
        // host's count and it is left to the trainer to turn it down.
        var (host, lesson) = HostPeer(cases: 5);
        var game = JoinAsStudent(lesson.sessionCode);

        Wait(host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 4));
        // The warning is the sign that the message has arrived. Checking the index without waiting
        // for it would pass even if nothing had been received yet.
        StepUntil(() => trainer!.host.context.log.Contains("case index 4 is out of range", LogType.Warning));
        Assert.Equal(0, game.ctDataIndex);
        Wait(host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 1));
        StepUntil(() => game.ctDataIndex == 1);
    }

    [Fact]
    public void A_student_who_leaves_the_lesson_game_leaves_the_lesson()
    {
        // Leaving is done by loading another scene, with no explicit call to leave. The empty
        // roster at the host shows that the server was told, not just that the local link was
        // dropped.
        var (host, lesson) = HostPeer();
        JoinAsStudent(lesson.sessionCode);
        Assert.Equal(["Ada"], host.NextRoster());
        trainer!.Step(30);
        SceneManager.LoadScene(SceneNames.ModuleSelector);
        trainer.Step(2);
        Assert.Null(LessonLink.Current);
        Assert.Empty(host.NextRoster());
    }

    [Fact]
    public void A_wrong_session_code_says_so_on_the_join_screen()
    {
        // No lesson is started here. The empty code is answered inside Join itself, before a frame
        // is stepped, while the unknown code has to go to the server, so the test waits until the
        // screen is no longer busy.
        Trainer(SceneNames.JoinLesson);
        var join = Engine.Object.FindObjectOfType<JoinLesson>()!;
        join.Join();
        Assert.Equal(JoinLesson.MissingCodeMessage, join.messageText!.text);
        join.codeText!.text = "QQQQQQ";
        join.Join();
        StepUntil(() => !join.busy);
        Assert.Contains("No lesson with that session code is running", join.messageText.text);
        Assert.Equal(SceneNames.JoinLesson, trainer!.scene);
        Assert.Null(LessonLink.Current);
    }

    [Fact]
    public void Host_trainer_lists_each_student_with_a_toggle_and_its_case_switch_and_skin_toggle_reach_them()
    {
        var email = NewEmail();
        // Called for its side effect, the instructor account. The returned token is dropped,
        // because the trainer signs in by itself with the same default password.
        Token(email);
        Trainer(SceneNames.ModuleSelector);
        CloudClient.SignInWithPassword(email, "lesson-password", _ => { }, reason => Assert.Fail(reason));
        StepUntil(() => CloudClient.session != null);
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;
        repository.isInstructorMode = true;
        repository.SelectedUsGame = repository.instructionalGames[0];
        SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
        // The link can exist before the server has given it a code, so the wait is for a code that
        // is not empty.
        StepUntil(() => LessonLink.Current is { sessionCode.Length: > 0 });
        trainer!.Step();
        var game = Game!;
        var code = LessonLink.Current!.sessionCode;
        Assert.True(game.isHost);
        Assert.Contains(code, game.lessonStatusText!.text);

        var students = new List<LessonPeer>();
        foreach (var name in new[] { "Ada", "Bo" })
        {
            var student = Peer(Token());
            Wait(student.Connection.InvokeAsync<ServerLesson>("JoinLesson", code, name));
            students.Add(student);
        }
        StepUntil(() => game.studentVisibilityToggles.Count == 2);
        trainer.Step();
        Assert.Equal(2, game.studentsList!.childCount);
        Assert.Equal("Students (2)", game.studentsTitle!.text);
        // The first three numbers are the position, so the marker must stand at (1, 2, 3). Only
        // Ada reports, which is why one probe is expected for two students.
        Wait(students[0].Connection.InvokeAsync("ReportProbe", code, new[] { 1f, 2f, 3f, 0f, 0f, 0f, 1f }));
        StepUntil(() => game.studentProbes.Count == 1);
        var marker = game.studentProbes.Values.Single();
        Assert.Equal(new Vector3(1, 2, 3), marker.transform.position);
        Assert.True(marker.activeSelf);
        // The one switch for all students must turn off each student's own toggle, and through it
        // hide the marker already shown.
        game.allStudentsVisibilityToggle!.isOn = false;
        Assert.All(game.studentVisibilityToggles, t => Assert.False(t.isOn));
        Assert.False(marker.activeSelf);

        trainer.input.TapKey(KeyCode.RightArrow);
        trainer.Step(3);
        Assert.Equal(1, game.ctDataIndex);
        foreach (var student in students) Assert.Equal((ServerMessages.SetCtData, "1"), student.Next());
        // Three cases: the right arrow on the last asks for the first.
        trainer.input.TapKey(KeyCode.RightArrow).Wait(2).TapKey(KeyCode.RightArrow);
        // Starting from case 1, the two presses go to 2 and then wrap round to 0. Each student
        // must receive both changes in that order.
        trainer.Step(6);
        Assert.Equal(0, game.ctDataIndex);
        foreach (var student in students) Assert.Equal([(ServerMessages.SetCtData, "2"), (ServerMessages.SetCtData, "0")], [student.Next(), student.Next()]);

        // Four toggle changes but three expected messages: the top toggle gives true, the bottom
        // one false, and nothing is expected for switching the top one off in between.
        game.sceneOptions!.skinToggle!.isOn = false;
        game.slicingTopToggle!.isOn = true;
        game.slicingTopToggle.isOn = false;
        game.slicingBottomToggle!.isOn = true;
        foreach (var student in students)
        {
            Assert.Equal((ServerMessages.SetTissueActive, "\"Skin\",false"), student.Next());
            Assert.Equal((ServerMessages.EnableSlicing, "true"), student.Next());
            Assert.Equal((ServerMessages.EnableSlicing, "false"), student.Next());
        }

        // Closed by hand to act as a student who drops out, then removed from the list so that
        // Dispose does not close it again.
        Wait(students[1].DisposeAsync().AsTask());
        peers.Remove(students[1]);
        StepUntil(() => game.studentVisibilityToggles.Count == 1);
        trainer.Step();
        Assert.Equal(1, game.studentsList.childCount);
    }

    [Fact]
    public void A_student_stays_in_the_lesson_after_its_first_ID_token_has_run_out()
    {
        const int TokenSeconds = 8;
        // Comes first because it replaces the server and the relay that the host and the trainer
        // are about to connect to.
        UseTokenLifetime(TokenSeconds);
        var (host, lesson) = HostPeer();
        var game = JoinAsStudent(lesson.sessionCode);
        Assert.Equal(["Ada"], host.NextRoster());
        var first = CloudClient.session!;
        // Counted from now, a little after the token was issued, so by this time the token has
        // certainly expired. The wait also needs the renewal in the log, since the time alone
        // would not show that a new token was fetched.
        var firstRunsOut = DateTimeOffset.UtcNow.AddSeconds(TokenSeconds);
        StepUntil(() => DateTimeOffset.UtcNow > firstRunsOut && trainer!.host.context.log.Contains(LessonLink.RenewedLog + lesson.sessionCode));

        // The first token is refused now; the trainer's session carries its successor, which is accepted.
        var channel = $"database/Chats/{first.localId.ToLowerInvariant()}.json?auth=";
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, Wait(http.GetAsync(new Uri(server.BaseAddress, channel + first.idToken))).StatusCode);
        var renewed = CloudClient.session!;
        // The same account with another refresh token means the sign-in was renewed and not
        // replaced by a new sign-up.
        Assert.Equal(first.localId, renewed.localId);
        Assert.NotEqual(first.refreshToken, renewed.refreshToken);
        Wait(http.GetAsync(new Uri(server.BaseAddress, channel + renewed.idToken))).EnsureSuccessStatusCode();

        // The lesson goes on over the renewed sign-in, through a lost connection too.
        Wait(host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 1));
        StepUntil(() => game.ctDataIndex == 1);
        // The relay keeps accepting, so the trainer may reconnect at once. Case 2 is sent around
        // the break and must arrive either way, live or as part of catching up.
        relay.CutAll();
        Wait(host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 2));
        StepUntil(() => game.ctDataIndex == 2);
        Assert.False(LessonLink.Current!.isEnded);
    }

    [Fact]
    public void A_dropped_student_connection_comes_back_by_itself_and_catches_up()
    {
        var (host, lesson) = HostPeer();
        var game = JoinAsStudent(lesson.sessionCode);
        Assert.Equal(["Ada"], host.NextRoster());

        // The door is shut before the connections are cut. The other way round, the trainer could
        // reconnect in between and would never be away.
        relay.accepting = false;
        relay.CutAll();
        Assert.Empty(host.NextRoster());
        // Sent while the student is off the roster. The 30 frames that follow show that it does
        // not get through, so reaching case 2 later has to come from catching up after the
        // reconnection.
        Wait(host.Connection.InvokeAsync("SetCtData", lesson.sessionCode, 2));
        trainer!.Step(30);
        Assert.Equal(0, game.ctDataIndex);

        relay.accepting = true;
        StepUntil(() => game.ctDataIndex == 2);
        Assert.True(trainer.host.context.log.Contains(LessonLink.ReconnectedLog + lesson.sessionCode));
        Assert.Equal(["Ada"], host.NextRoster());
    }
}

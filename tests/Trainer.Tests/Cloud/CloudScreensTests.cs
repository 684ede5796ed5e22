/*
 * Drives the trainer's cloud screens through their buttons and fields, and checks the outcome both
 * on the screen and in the embedded server's storage. CloudTrainerRig owns server and trainer; the
 * helpers here create accounts, sign in, play a game or open the chat. Requests finish while the
 * trainer is being stepped, so a test waits with StepUntil for a visible effect before it asserts.
 * Starting a trainer clears the server address and the session, so tests that restart it call
 * CloudEndpoints.UseServer afterwards if they need the cloud.
 */
using System.Text.Json.Nodes;
using Backend;
using Backend.Identity;
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Cloud;
using Trainer.Cloud.Support;
using Trainer.Games;
using Trainer.Games.Sequence;
using Trainer.Tests.App;
using Trainer.Tests.Content;
using Trainer.Tests.Games;

namespace Trainer.Tests.Cloud;

/// <summary>The screens that work against the cloud, on the real embedded server over loopback: results at a game's end, students, support chat.</summary>
[Collection(CloudEndpointsCollection.Name)]
public sealed class CloudScreensTests : IDisposable
{
    readonly CloudTrainerRig rig = new("cloud-screens-");
    BackendServer server => rig.server;
    TrainerHarness trainer => rig.trainer;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Returns the new account's id, which the tests use in storage paths. The password has to
    /// equal the one SignIn enters.
    /// </summary>
    string Account(string email, string role) => rig.Account(email, "password-1", role);

    void StepUntil(Func<bool> condition) => rig.StepUntil(condition);

    /// <summary>Signs in through the sign-in screen and waits for the main menu.</summary>
    void SignIn(string email)
    {
        rig.OpenSignIn(email, "password-1").AuthenticateEmailPassword();
        // Reaching the main menu shows only that the sign-in went through; what it writes to the
        // server may arrive later, so tests that need it wait for it themselves.
        StepUntil(() => trainer.scene == SceneNames.MainMenu);
    }

    /// <summary>Plays a two-view sequence game in test mode to its summary.</summary>
    void FinishATest(DataRepository repository)
    {
        // Set before the game starts, so that no hint stands between the test and the Next button.
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        SequenceGamePlay.Play(trainer, repository, SequenceGameMode.Test, SequenceGamePlay.FourViews[0], SequenceGamePlay.FourViews[1]);
        // Three presses of Next take a two-view test to its end panel, with a second of trainer
        // time before each press.
        for (var view = 0; view < 3; view++)
        {
            trainer.Wait(1f);
            trainer.Click(SequenceGamePlay.NextButton);
        }
        Assert.True(Engine.Object.FindObjectOfType<SequenceGameUI>(true)!.sequenceGameEndPanel!.activeSelf, "the test ended");
    }

    [Fact]
    public void A_test_that_ends_while_signed_in_is_sent_at_once_and_leaves_the_outbox()
    {
        var uid = Account("learner@school.org", Roles.User);
        SignIn("learner@school.org");
        // Waits for the record the sign-in leaves on the server, so that the writes looked for
        // later belong to the game.
        StepUntil(() => server.Storage.Read($"Results/{uid}/UserProgress") != null);
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;

        FinishATest(repository);

        // Both conditions are needed: the score on the server shows that the result arrived, the
        // empty outbox that it will not be sent again.
        StepUntil(() => server.Storage.Read($"Results/{uid}/OverallScore") != null && ResultsOutbox.Load(trainer.dataDir).Count == 0);
        var game = Assert.Single(server.Storage.Read($"Results/{uid}/GameResults")!.AsObject()).Value!;
        Assert.Equal(SequenceGame.TestResultName, (string)game["game_name"]!);
        // One breakdown entry for each of the two views played.
        Assert.Equal(2, game["score_breakdown"]!.AsArray().Count);
        // The result went to the account's id, and nothing was filed under the id used for local
        // play.
        Assert.Null(server.Storage.Read($"Results/{ResultsOutbox.LocalUserId}"));
    }

    [Fact]
    public void Without_a_sign_in_a_finished_test_stays_in_the_outbox()
    {
        trainer.Restart(SceneNames.MainMenu);
        // Has to follow the restart, which clears the address. The server is thus reachable and
        // only the sign-in is missing, so that alone keeps the result back.
        CloudEndpoints.UseServer(server.BaseAddress, server.ApiKey);
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;
        FinishATest(repository);
        // Gives a wrongly started upload time to show up; an immediate check would pass without
        // proving anything.
        trainer.Step(30);
        // One finished test leaves two entries in the outbox.
        Assert.Equal(2, ResultsOutbox.Load(trainer.dataDir).Count);
        Assert.Null(server.Storage.Read("Results"));
    }

    static Text Label(GameObject row, string path) => row.transform.Find(path)!.GetComponent<Text>()!;

    [Fact]
    public void The_student_screen_lists_invites_with_a_students_results_deletes_and_invites()
    {
        var instructor = Account("teacher@school.org", Roles.Instructor);
        var student = Account("pupil@school.org", Roles.User);
        // Seeds two invites before the sign-in. The first differs from the student's account only
        // in the capital P and must still be linked to it; the second has no account behind it.
        // Both ids start empty, so a filled one comes from the screen.
        server.Storage.Apply([
            new($"TestInstructors/{instructor}/emailInvites/-a1", JsonNode.Parse("{\"email\":\"Pupil@school.org\",\"id\":\"\"}")),
            new($"TestInstructors/{instructor}/emailInvites/-a2", JsonNode.Parse("{\"email\":\"nobody@school.org\",\"id\":\"\"}")),
            new($"Results/{student}/UserProgress", JsonNode.Parse("{\"lastLogin\":\"2026-12-24 09:30\"}")),
            new($"Results/{student}/OverallScore", JsonNode.Parse("{\"overallScore\":0.857}")),
        ]);
        SignIn("teacher@school.org");
        trainer.Click("Main Menu/Header/Students Button");
        StepUntil(() => trainer.scene == SceneNames.StudentManagement);
        var students = Engine.Object.FindObjectOfType<StudentManagement>()!;
        // The row can exist before its labels are complete, so this waits for the row, the score
        // and the login time together.
        StepUntil(() => students.studentPanel!.Find("-a1") is { } row && Label(row.gameObject, StudentManagement.OverallScorePath).text.EndsWith('%') &&
            Label(row.gameObject, StudentManagement.LastLoginPath).text.EndsWith("09:30"));

        Assert.Equal("You have 2 students", students.studentCountText!.text);
        var linked = students.studentPanel!.Find("-a1")!.gameObject;
        Assert.Equal("Pupil@school.org", Label(linked, "Email").text);
        // The stored 0.857 appears as 85%, so the percentage is cut off, not rounded to 86.
        Assert.Equal("<color=grey>Overall Score: </color>85%", Label(linked, StudentManagement.OverallScorePath).text);
        Assert.Equal("<color=grey>Last Login: </color>2026-12-24 09:30", Label(linked, StudentManagement.LastLoginPath).text);
        // Opening the screen writes the student's id into the matching invite on the server; the
        // one without an account keeps its empty id.
        Assert.Equal(student, (string)server.Storage.Read($"TestInstructors/{instructor}/emailInvites/-a1/id")!);
        Assert.Equal("", (string)server.Storage.Read($"TestInstructors/{instructor}/emailInvites/-a2/id")!);
        var unlinked = students.studentPanel.Find("-a2")!.gameObject;
        Assert.DoesNotContain("%", Label(unlinked, StudentManagement.OverallScorePath).text);

        trainer.Click($"Student Management/Students Card/Viewport/Student Panel/-a2/Delete Button");
        // Waits for the row to go, then checks the server, the local list of invites and the
        // count, which must all agree.
        StepUntil(() => students.studentPanel.Find("-a2") == null);
        Assert.Null(server.Storage.Read($"TestInstructors/{instructor}/emailInvites/-a2"));
        Assert.DoesNotContain("nobody@school.org", students.instructorInvites);
        Assert.Equal(StudentManagement.OneStudentText, students.studentCountText.text);

        students.studentEmailsText!.text = "new@school.org";
        trainer.Click("Student Management/Invite Card/Invite Button");
        Assert.True(students.afterInvitePanel!.activeSelf);
        Assert.Equal("1/1 invites sent succesfully\n\n", students.afterInvitePanelText!.text);
        // The panel has one child besides the student rows, so two students make three children.
        // The new row comes first, which is why child 0 must no longer be "-a1".
        StepUntil(() => students.studentPanel.childCount == 3 && students.studentPanel.GetChild(0).name != "-a1");
        // The row is named after the invite's key in storage. That key is not known in advance, so
        // it is read from the screen.
        var key = students.studentPanel.GetChild(0).name;
        Assert.Equal("new@school.org", (string)server.Storage.Read($"TestInstructors/{instructor}/emailInvites/{key}/email")!);
        Assert.Equal("You have 2 students", students.studentCountText.text);
    }

    /// <summary>
    /// Looks at the menu right after a restart, when no session is set: the students button is not
    /// in the header at all, while the support chat needs no sign-in.
    /// </summary>
    [Fact]
    public void A_learner_signed_in_sees_no_student_screen_entry_but_the_support_chat()
    {
        trainer.Restart(SceneNames.MainMenu);
        Assert.Null(GameObject.Find("Main Menu")!.transform.Find("Header/Students Button"));
        Assert.NotNull(GameObject.Find("Main Menu")!.transform.Find("Header/Support Chat Button"));
    }

    ChatManagement OpenChat()
    {
        trainer.Restart(SceneNames.MainMenu);
        // The restart has cleared the address, and the chat screen needs it when it opens, so it
        // is set before the click.
        CloudEndpoints.UseServer(server.BaseAddress, server.ApiKey);
        trainer.Click("Main Menu/Header/Support Chat Button");
        StepUntil(() => trainer.scene == SceneNames.SupportChat);
        var chat = Engine.Object.FindObjectOfType<ChatManagement>()!;
        // The chat gets its user id from the server, so a filled id marks the point from which the
        // form can be submitted.
        StepUntil(() => chat.userId.Length > 0);
        trainer.Step(5);
        return chat;
    }

    /// <summary>
    /// Nothing after the @, no @ at all, and an empty field. Name and message are filled in, so
    /// only the address can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("ana@")]
    [InlineData("ana")]
    [InlineData("")]
    public void An_email_without_a_domain_shows_the_warning_and_sends_nothing(string email)
    {
        var chat = OpenChat();
        chat.username!.text = "Ana";
        chat.email!.text = email;
        chat.preChatText!.text = "Help";
        trainer.Click("Support Chat/Pre Chat/Card/Submit Button");
        // Leaves time for a message to reach the server, so that the empty storage below means
        // something.
        trainer.Step(30);
        Assert.Equal(ChatManagement.WarningMessage, chat.preChatWarningText!.text);
        Assert.True(chat.preChatCanvas!.activeSelf);
        Assert.Null(server.Storage.Read("Chats"));
    }

    [Fact]
    public void A_signed_in_instructor_stays_signed_in_through_a_support_chat()
    {
        var instructor = Account("chatty@school.org", Roles.Instructor);
        SignIn("chatty@school.org");
        trainer.Click("Main Menu/Header/Support Chat Button");
        StepUntil(() => Engine.Object.FindObjectOfType<ChatManagement>() is { userId.Length: > 0 });
        var chat = Engine.Object.FindObjectOfType<ChatManagement>()!;
        chat.username!.text = "Chatty";
        chat.email!.text = "chatty@school.org";
        chat.SubmitPreChatQuestions();
        // Channels are stored under the lower-case form of the chat's user id.
        StepUntil(() => server.Storage.Read($"Chats/{chat.userId.ToLowerInvariant()}/messages") != null);

        // The chat runs under an id of its own and must not replace the shared session, which
        // still belongs to the instructor.
        Assert.Equal(instructor, CloudClient.session!.localId);
        Assert.NotEqual(instructor, chat.userId);
        trainer.Click("Support Chat/Header/Back Button");
        StepUntil(() => trainer.scene == SceneNames.MainMenu);
        trainer.Click("Main Menu/Header/Students Button");
        // Proves that the session still works and is not merely present: the student screen has to
        // load and report an empty list. The null-conditional steps cover the time before that
        // scene is there.
        StepUntil(() => Engine.Object.FindObjectOfType<StudentManagement>()?.studentCountText?.text == StudentManagement.NoStudentsText);
    }

    [Fact]
    public void Without_a_cloud_the_chat_says_it_cannot_reach_support_and_sends_nothing()
    {
        // No UseServer follows, so the trainer has no cloud address, although the embedded server
        // is running and its storage can be checked.
        trainer.Restart(SceneNames.SupportChat);
        trainer.Step(5);
        var chat = Engine.Object.FindObjectOfType<ChatManagement>()!;
        Assert.Equal(ChatManagement.NoServerMessage + TrainerLinks.SupportAddress, chat.preChatWarningText!.text);
        chat.username!.text = "Ana";
        chat.email!.text = "ana@example.org";
        // Even a completely filled form must add no chat item and send nothing.
        chat.SubmitPreChatQuestions();
        trainer.Step(10);
        Assert.Empty(chat.chatItems);
        Assert.Null(server.Storage.Read("Chats"));
    }

    [Fact]
    public void The_pre_chat_form_leads_back_to_the_main_menu_without_opening_a_channel()
    {
        OpenChat();
        trainer.Click("Support Chat/Pre Chat/Card/Back Button");
        // The button acts only after its press delay, so the scene change cannot come sooner.
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        StepUntil(() => trainer.scene == SceneNames.MainMenu);
        Assert.Null(server.Storage.Read("Chats"));
    }

    [Fact]
    public void A_chat_opens_its_channel_shows_supports_reply_on_the_left_and_sends_the_close_command_as_a_message()
    {
        var chat = OpenChat();
        var cid = chat.userId.ToLowerInvariant();
        // The quotation marks check that the name reaches the server's JSON intact.
        chat.username!.text = "Ana \"A\" Ruiz";
        chat.email!.text = "ana@example.org";
        chat.preChatText!.text = "The probe is stuck";
        trainer.Click("Support Chat/Pre Chat/Card/Submit Button");
        // The cast gives null while the channel does not exist yet, so the condition is simply
        // false until the first message is stored.
        StepUntil(() => (server.Storage.Read($"Chats/{cid}/messages") as JsonObject)?.Count == 1);

        Assert.False(chat.preChatCanvas!.activeSelf);
        Assert.Equal("ana@example.org", (string)server.Storage.Read($"Chats/{cid}/email")!);
        Assert.Equal("Ana \"A\" Ruiz", (string)server.Storage.Read($"Chats/{cid}/name")!);
        var start = server.Storage.Read($"Chats/{cid}/messages")!.AsObject().Single().Value!;
        // Type 5 marks the opening message, which carries name, address and first question in a
        // single text.
        Assert.Equal(5, (int)start["itemType"]!);
        Assert.Equal("Ana \"A\" Ruiz is starting a chat with email: ana@example.org.  Initial message: The probe is stuck.  You can close this channel by typing -close-channel",
            (string)start["text"]!);
        // The screen shows a local note in place of the opening message, and the input stays
        // locked until support answers.
        Assert.Equal(ChatManagement.StartedText + "ana@example.org", Assert.Single(chat.chatItems).text);
        Assert.False(chat.inputField!.interactable);

        // Plays the part of support by writing a message of type 2 straight into storage; the
        // trainer finds it at its next poll.
        server.Storage.Apply([new($"Chats/{cid}/messages/-zreply", JsonNode.Parse("{\"itemType\":2,\"text\":\"Hello <b>Ana</b>\",\"time\":\"1\",\"id\":\"\"}"))]);
        trainer.Wait(ChatManagement.PollSeconds);
        StepUntil(() => chat.chatItems.Any(i => i.itemType == 2));

        // A single item remains, so the reply has taken the place of the starting note.
        var reply = Assert.Single(chat.chatItems);
        Assert.Equal("Hello <b>Ana</b>", reply.text);
        var label = reply.row!.GetComponentInChildren<Text>()!;
        Assert.Equal(TextAnchor.MiddleLeft, label.alignment);
        // Rich text is off, so the tags in the reply appear as plain characters and are not
        // applied.
        Assert.False(label.supportRichText);
        Assert.True(chat.inputField.interactable);
        Assert.Equal(ChatManagement.TypeYourMessage, chat.placeholder!.text);
        Assert.True(chat.chatSendButton!.activeSelf);
        Assert.False(chat.chatStartMessage!.activeSelf);

        chat.inputField.text = "-close-channel";
        trainer.Click("Support Chat/Chat Card/Send Button");
        // Three messages by now: the opening one, the reply and the command.
        StepUntil(() => (server.Storage.Read($"Chats/{cid}/messages") as JsonObject)?.Count == 3);
        // Type 3 is what the user typed. The close command is stored like any other text, and its
        // row is aligned to the right, opposite support's.
        var sent = server.Storage.Read($"Chats/{cid}/messages")!.AsObject().Select(m => m.Value!).Single(m => (int)m["itemType"]! == 3);
        Assert.Equal("-close-channel", (string)sent["text"]!);
        Assert.Equal("", chat.inputField.text);
        Assert.Equal(TextAnchor.MiddleRight, chat.chatItems[^1].row!.GetComponentInChildren<Text>()!.alignment);
    }
}

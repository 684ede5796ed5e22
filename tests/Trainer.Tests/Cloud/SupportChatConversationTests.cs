using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Cloud;
using Trainer.Cloud.Support;

namespace Trainer.Tests.Cloud;

/// <summary>
/// A long support conversation on the chat screen against the embedded server: scrolling through all of it with
/// the wheel and by dragging, following new messages only while at the newest, and the chime of support's replies.
/// The server's ID tokens last only a few seconds, as an hour does for a chat left open.
/// </summary>
[Collection(CloudEndpointsCollection.Name)]
public sealed class SupportChatConversationTests : IDisposable
{
    const int TokenSeconds = 6;
    readonly CloudTrainerRig rig = new("support-chat-", TokenSeconds);
    readonly CountingAudioDevice speaker = new();
    Backend.BackendServer server => rig.server;
    App.TrainerHarness trainer => rig.trainer;

    public void Dispose() => rig.Dispose();

    /// <summary>An audio device that counts what it is asked to play and plays nothing.</summary>
    sealed class CountingAudioDevice : IAudioDevice
    {
        readonly NullAudioDevice silent = new();
        public int plays;
        public float masterVolume { get => silent.masterVolume; set => silent.masterVolume = value; }
        public int Play(AudioClip clip, float volume, bool loop) { plays++; return silent.Play(clip, volume, loop); }
        public void Stop(int voice) => silent.Stop(voice);
        public void SetPaused(int voice, bool paused) => silent.SetPaused(voice, paused);
        public void SetVolume(int voice, float volume) => silent.SetVolume(voice, volume);
        public bool IsPlaying(int voice) => silent.IsPlaying(voice);
    }

    /// <summary>A chat opened through its pre-chat form; returns it and the key of its start message.</summary>
    (ChatManagement chat, string startKey) OpenChannel()
    {
        trainer.Restart(SceneNames.MainMenu);
        trainer.host.context.audioDevice = speaker;
        CloudEndpoints.UseServer(server.BaseAddress, server.ApiKey);
        SceneManager.LoadScene(SceneNames.SupportChat);
        trainer.Step(2);
        var chat = Engine.Object.FindObjectOfType<ChatManagement>()!;
        rig.StepUntil(() => chat.userId.Length > 0);
        // The test catalogue has no content folder, so no chime file: any clip lets the speaker count.
        chat.messageSound!.clip ??= AudioClip.Create("chime", 441, 1, 44100);
        chat.username!.text = "Ana";
        chat.email!.text = "ana@example.org";
        chat.preChatText!.text = "Help";
        chat.SubmitPreChatQuestions();
        rig.StepUntil(() => Messages(chat)?.Count == 1);
        return (chat, Messages(chat)!.Single().Key);
    }

    JsonObject? Messages(ChatManagement chat) => server.Storage.Read($"Chats/{chat.userId.ToLowerInvariant()}/messages") as JsonObject;

    /// <summary>Writes a message into the channel as the server would store it, and waits until the screen shows it.</summary>
    void Arrives(ChatManagement chat, string key, int itemType, string text)
    {
        server.Storage.Apply([new($"Chats/{chat.userId.ToLowerInvariant()}/messages/{key}",
            new JsonObject { ["itemType"] = itemType, ["text"] = text, ["time"] = "1", ["id"] = "" })]);
        rig.StepUntil(() => chat.chatItems.Count > 0 && chat.chatItems[^1].text == text);
        trainer.Step(2);
    }

    static Rect ScreenRect(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>Whether the message's bubble lies wholly inside the visible part of the list.</summary>
    static bool Shows(ChatManagement chat, string text)
    {
        var view = ScreenRect(chat.messagesScroll!.gameObject);
        var bubble = ScreenRect(chat.chatItems.Single(i => i.text == text).row!);
        return bubble.yMin >= view.yMin - 1 && bubble.yMax <= view.yMax + 1;
    }

    [Fact]
    public void Thirty_messages_scroll_up_to_the_first_and_back_and_the_view_follows_new_ones_only_from_the_newest()
    {
        var (chat, startKey) = OpenChannel();
        // Odd messages are support's, even ones the user's: keys after the start message, in order.
        string Key(int n) => $"{startKey}{n:D2}";
        for (var n = 1; n < 30; n++)
            server.Storage.Apply([new($"Chats/{chat.userId.ToLowerInvariant()}/messages/{Key(n)}",
                new JsonObject { ["itemType"] = n % 2 == 1 ? 2 : 3, ["text"] = $"Message {n}", ["time"] = "1", ["id"] = "" })]);
        Arrives(chat, Key(30), 3, "Message 30");

        Assert.Equal(Enumerable.Range(1, 30).Select(n => $"Message {n}"), chat.chatItems.Select(i => i.text));
        Assert.True(Shows(chat, "Message 30"), "the chat opens at its newest message");
        Assert.False(Shows(chat, "Message 1"));
        Assert.Equal(1, speaker.plays);

        var centre = ScreenRect(chat.messagesScroll!.gameObject).center;
        trainer.input.MoveTo(centre);
        var steps = 0;
        for (; steps < 200 && !Shows(chat, "Message 1"); steps++)
        {
            trainer.input.Scroll(1);
            trainer.Step();
        }
        Assert.True(Shows(chat, "Message 1"), "the wheel reaches the first message");
        Assert.True(steps > 5, "the conversation is taller than the view");
        Assert.False(chat.IsAtNewest());

        Arrives(chat, Key(31), 2, "Message 31");
        Assert.True(Shows(chat, "Message 1"), "a reader further up stays where they are");
        Assert.False(Shows(chat, "Message 31"));
        Assert.Equal(2, speaker.plays);

        var view = ScreenRect(chat.messagesScroll.gameObject);
        for (var drags = 0; drags < 20 && !chat.IsAtNewest(); drags++)
        {
            trainer.input.Drag(new Vector2(view.center.x, view.yMin + 40), new Vector2(view.center.x, view.yMax - 40), 6);
            trainer.Step(9);
        }
        Assert.True(Shows(chat, "Message 31"), "dragging brings the newest back");

        Arrives(chat, Key(32), 2, "Message 32");
        Assert.True(Shows(chat, "Message 32"), "at the newest, the view follows a new message");
        Assert.Equal(3, speaker.plays);

        chat.inputField!.text = "Thanks";
        chat.Send();
        trainer.Step(2);
        Assert.True(Shows(chat, "Thanks"));
        trainer.Wait(2 * ChatManagement.PollSeconds);
        Assert.Equal(3, speaker.plays);
    }

    [Fact]
    public void A_chat_left_open_longer_than_its_ID_token_lasts_still_receives_replies()
    {
        var (chat, startKey) = OpenChannel();
        var firstRunsOut = DateTimeOffset.UtcNow.AddSeconds(TokenSeconds);
        rig.StepUntil(() => DateTimeOffset.UtcNow > firstRunsOut);
        trainer.Wait(ChatManagement.PollSeconds);

        Arrives(chat, startKey + "01", 2, "Still there?");
        Assert.Equal(["Still there?"], chat.chatItems.Select(i => i.text));
        Assert.DoesNotContain(trainer.host.context.log.Entries, e => e.message.Contains("could not renew"));
    }

    /// <summary>A conversation written as "key:type" pairs.</summary>
    static List<(string key, ChatItem item)> Conversation(string written) =>
        written.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(pair => pair.Split(':'))
            .Select(p => (p[0], new ChatItem { itemType = int.Parse(p[1]), text = "t" })).ToList();

    [Theory]
    [InlineData("", "a:2", true)]
    [InlineData("a", "a:2", false)]
    [InlineData("a", "a:2 b:3", false)]
    [InlineData("a b", "a:2 b:3 c:2", true)]
    [InlineData("", "a:3 b:3", false)]
    [InlineData("", "a:4 b:5 c:1 d:0", false)]
    [InlineData("a b c", "a:2 b:2 c:2", false)]
    [InlineData("", "", false)]
    public void Only_a_reply_from_support_not_seen_before_sounds_the_chime(string known, string fetched, bool chimes) =>
        Assert.Equal(chimes, ChatManagement.BringsNewReply(known.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(), Conversation(fetched)));
}

using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Cloud.Support;

/// <summary>
/// The support chat screen: signs up an anonymous cloud user, asks for name, e-mail and a first message, opens a
/// channel named after that user and polls it every few seconds (timed by the frame loop) for support's replies.
/// The whole conversation is shown in a scroll view that stays at its newest message unless the user has scrolled
/// up to read older ones; a reply from support that was not there before sounds the message chime.
/// A failed request changes nothing on screen; polling goes on.
/// </summary>
public sealed class ChatManagement : MonoBehaviour
{
    public const float PollSeconds = 3f;
    /// <summary>A conversation's messages shown at most: far more than a support chat holds, a bound on a flooded channel.</summary>
    public const int ShownMessages = 1000;
    /// <summary>Within this many canvas units of the end the view counts as at the newest message.</summary>
    public const float BottomSlack = 8;
    public const string WarningMessage = "<b>Ensure you fill in all details to continue</b>";
    public const string NoServerMessage = "The support chat cannot reach the server just now. Please try again later or write to ";
    public const string TypeYourMessage = "Type your message";
    public const string StartedText = "Starting a chat with Quillmarn.  This might take a minute or so.  When the chat starts you'll get a message here.  We'll reply as soon as we can, either in this chat or via your email: ";

    public List<ChatItem> chatItems = [];
    public string userId = "";
    public string url = "";
    public InputField? inputField;
    public InputField? email;
    public InputField? username;
    public InputField? preChatText;
    public Text? preChatWarningText;
    public GameObject? preChatCanvas;
    public RectTransform? messagesPanel;
    public ScrollRect? messagesScroll;
    public GameObject? messageRow;
    public GameObject? chatStartMessage;
    public GameObject? chatSendButton;
    public Text? placeholder;
    public AudioSource? messageSound;

    /// <summary>The chat's own anonymous user; an instructor signed in meanwhile stays signed in.</summary>
    CloudSession? chatUser;
    bool polling;
    bool submitted;
    bool pollInFlight;
    float nextPollTime;

    /// <summary>The keys of the channel's messages seen so far: what was there when the chat opened, then every fetch.</summary>
    readonly HashSet<string> knownKeys = new(StringComparer.Ordinal);

    public static string ChannelPath(string localId) => "/Chats/" + localId.ToLowerInvariant();

    void Start()
    {
        // The input opens with support's first answer.
        if (inputField != null) inputField.interactable = false;
        inputField?.onSubmit.AddListener(_ => Send());
        if (!CloudEndpoints.isConfigured)
        {
            Warn(NoServerMessage + TrainerLinks.SupportAddress);
            return;
        }
        CloudClient.SignUpAnonymously(session =>
        {
            chatUser = session;
            userId = session.localId;
            url = ChannelPath(userId) + "/messages.json";
            PreChatQuestions();
        }, error =>
        {
            Debug.LogWarning("The support chat could not sign up: " + error);
            Warn(NoServerMessage + TrainerLinks.SupportAddress);
        }, keepSession: true);
    }

    void Update()
    {
        // A chat can stay open longer than its user's ID token lasts; the cloud client renews it for the polls.
        if (!polling || pollInFlight || Time.time < nextPollTime) return;
        nextPollTime = Time.time + PollSeconds;
        PollOnce();
    }

    void Warn(string message)
    {
        if (preChatWarningText == null) return;
        preChatWarningText.text = message;
        preChatWarningText.gameObject.SetActive(true);
    }

    /// <summary>Opens the chat straight away when this user's channel exists; else shows the pre-chat form.</summary>
    public void PreChatQuestions() =>
        CloudClient.Database("GET", ChannelPath(userId) + ".json", null, text =>
        {
            if (JsonNode.Parse(text) is JsonObject channel)
            {
                if (channel["messages"] is JsonObject earlier) knownKeys.UnionWith(earlier.Select(m => m.Key));
                preChatCanvas?.SetActive(false);
                Poll();
            }
            else ShowPreChat();
        }, _ => ShowPreChat(), user: chatUser);

    // An answer that comes after the form was sent must not bring it back.
    void ShowPreChat()
    {
        if (!submitted) preChatCanvas?.SetActive(true);
    }

    public void SubmitPreChatQuestions()
    {
        var address = email?.text ?? "";
        var name = username?.text ?? "";
        var chat = new Chat { email = address, name = name };
        var first = new ChatItem
        {
            text = name + " is starting a chat with email: " + address + ".  Initial message: " + (preChatText?.text ?? "") +
                ".  You can close this channel by typing -close-channel",
            time = ChatItem.Now(),
            itemType = (int)enumChatItemType.StartMessage,
        };
        if (!Trainer.Cloud.StudentManagement.IsValidEmail(address) || userId.Length == 0)
        {
            Warn(userId.Length == 0 && CloudEndpoints.isConfigured ? NoServerMessage + TrainerLinks.SupportAddress : WarningMessage);
            return;
        }
        submitted = true;
        CloudClient.Database("PUT", ChannelPath(userId) + ".json", chat.ToJson(), _ =>
        {
            CloudClient.Database("POST", url, first.ToJson(), _ => { }, _ => { }, user: chatUser);
            AddChatMessage(StartedText + address, enumChatMessageType.MessageRight);
            Poll();
        }, _ => { }, user: chatUser);
        preChatCanvas?.SetActive(false);
    }

    /// <summary>Shows one message, newest first, and returns its item (type 2 on the left, 3 on the right).</summary>
    public ChatItem AddChatMessage(string text, enumChatMessageType messageType)
    {
        var item = AddRow(text, messageType);
        ChatMessageRow.LayOut(messagesPanel);
        return item;
    }

    ChatItem AddRow(string text, enumChatMessageType messageType)
    {
        GameObject? row = null;
        if (messageRow != null && messagesPanel != null)
        {
            row = Instantiate(messageRow, messagesPanel, false);
            row.name = "Message";
            row.SetActive(true);
            row.transform.SetAsFirstSibling();
            var label = row.GetComponentInChildren<Text>(true);
            if (label != null)
            {
                label.text = text;
                label.alignment = messageType == enumChatMessageType.MessageLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
            }
            row.GetComponent<ChatMessageRow>()?.Place(messageType);
        }
        var item = new ChatItem
        {
            row = row,
            text = text,
            time = ChatItem.Now(),
            itemType = (int)(messageType == enumChatMessageType.MessageLeft ? enumChatItemType.LeftChatMessage : enumChatItemType.RightChatMessage),
        };
        chatItems.Add(item);
        return item;
    }

    /// <summary>Polls the channel every <see cref="PollSeconds"/>, the first time at once.</summary>
    public void Poll()
    {
        polling = true;
        nextPollTime = Time.time;
    }

    void PollOnce()
    {
        pollInFlight = true;
        CloudClient.Database("GET", url, null, text =>
        {
            pollInFlight = false;
            var newest = (JsonNode.Parse(text) as JsonObject)?.OrderBy(m => m.Key, StringComparer.Ordinal).Select(m => ChatItem.FromJson(m.Value)).LastOrDefault();
            if (newest == null) return;
            var shown = chatItems.Count > 0 ? chatItems[^1].text : null;
            if (newest.text == shown || newest.itemType is (int)enumChatItemType.SystemMessage or (int)enumChatItemType.StartMessage) return;
            if (inputField != null) inputField.interactable = true;
            if (placeholder != null) placeholder.text = TypeYourMessage;
            chatSendButton?.SetActive(true);
            chatStartMessage?.SetActive(false);
            FetchMessages();
        }, _ => pollInFlight = false, ListQuery(1), chatUser);
    }

    static string ListQuery(int last) => "orderBy=" + Uri.EscapeDataString("\"$key\"") + "&limitToLast=" + last;

    /// <summary>
    /// Replaces the shown messages with the channel's conversation: support's on the left, the user's on the right.
    /// The view follows to the newest message when it was there before; a user reading further up stays where they are.
    /// </summary>
    public void FetchMessages() =>
        CloudClient.Database("GET", url, null, text =>
        {
            if (JsonNode.Parse(text) is not JsonObject messages) return;
            var follow = IsAtNewest();
            foreach (var item in chatItems)
            {
                if (item.row == null) continue;
                item.row.SetActive(false);
                Destroy(item.row);
            }
            chatItems.Clear();
            var conversation = messages.OrderBy(m => m.Key, StringComparer.Ordinal).Select(m => (m.Key, item: ChatItem.FromJson(m.Value))).ToList();
            foreach (var (_, item) in conversation)
            {
                if (item.itemType == (int)enumChatItemType.LeftChatMessage) AddRow(item.text, enumChatMessageType.MessageLeft);
                else if (item.itemType == (int)enumChatItemType.RightChatMessage) AddRow(item.text, enumChatMessageType.MessageRight);
            }
            ChatMessageRow.LayOut(messagesPanel);
            if (BringsNewReply(knownKeys, conversation)) messageSound?.Play();
            knownKeys.UnionWith(conversation.Select(m => m.Key));
            if (follow) ScrollToNewest();
        }, _ => { }, ListQuery(ShownMessages), chatUser);

    /// <summary>
    /// Whether a fetched conversation holds a reply from support (type 2) under a key not seen before: the user's own
    /// messages, system lines and replies already on screen or in the conversation the chat opened with stay silent.
    /// </summary>
    public static bool BringsNewReply(IReadOnlySet<string> knownKeys, IEnumerable<(string key, ChatItem item)> conversation) =>
        conversation.Any(m => m.item.itemType == (int)enumChatItemType.LeftChatMessage && !knownKeys.Contains(m.key));

    /// <summary>True when the view shows the conversation's end (or all of it).</summary>
    public bool IsAtNewest()
    {
        if (messagesScroll == null || messagesPanel == null) return true;
        var hidden = messagesPanel.rect.height - messagesScroll.viewRect.rect.height;
        return hidden <= 0 || messagesScroll.verticalNormalizedPosition * hidden <= BottomSlack;
    }

    public void ScrollToNewest()
    {
        if (messagesScroll == null) return;
        messagesScroll.StopMovement();
        messagesScroll.verticalNormalizedPosition = 0;
    }

    /// <summary>Sends the input's text as the user's message (nothing when it is empty), then clears and refocuses the input.</summary>
    public void Send()
    {
        var text = inputField?.text ?? "";
        if (text.Length == 0 || url.Length == 0) return;
        var item = AddChatMessage(text, enumChatMessageType.MessageRight);
        ScrollToNewest();
        CloudClient.Database("POST", url, item.ToJson(), _ => { }, _ => { }, user: chatUser);
        inputField!.text = "";
        inputField.ActivateInputField();
    }
}

/*
 * Builds the support chat screen in code and wires it to one ChatManagement component, which
 * receives references to the controls and handles the button presses. Build creates the canvas
 * first, then the component, then a card with the message list, waiting note, input field and Send
 * button, and lastly the pre-chat form. The helpers depend on that order, since they attach to the
 * canvas, the scroll content or the component made earlier. The screen starts with the form
 * showing, the input disabled and Send hidden; nothing here reverses that state.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Cloud.Support;

/// <summary>"Support Chat": the conversation with support staff, and the pre-chat form that opens it.</summary>
public static class SupportChatScreen
{
    public const string CanvasName = "Support Chat";
    public const string WaitingText = "Support answers here as soon as they can; you can write once they have joined.";
    public const string WaitingPlaceholder = "The chat opens when support answers";
    public const string MessageSoundFile = "sounds/message.wav";
    /// <summary>
    /// Width and height of the chat card; the list, note and input sizes are all derived from it,
    /// so they follow a change here.
    /// </summary>
    static readonly Vector2 cardSize = new(1180, 580);

    public static void Build()
    {
        var canvas = ScreenChrome.Screen(CanvasName);
        // Added before the controls because the Send and submit buttons take its methods as
        // handlers; its fields are still unset at this point.
        var chat = canvas.gameObject.AddComponent<ChatManagement>();
        ScreenChrome.Header(canvas, "Support chat", ScreenChrome.LoadLater(canvas, SceneNames.MainMenu));

        var card = UiKit.Card(canvas, "Chat Card", new Vector2(0.5f, 0.5f), new Vector2(0, -36), cardSize, Theme.Surface).rectTransform;
        // The height leaves room for the input row and three SpaceL gaps: above the list, between
        // list and input, and below the input.
        chat.messagesScroll = UiKit.ScrollList(card, "Messages Viewport", "Messages", new Vector2(0.5f, 1), new Vector2(0, -Theme.SpaceL),
            new Vector2(cardSize.x - 2 * Theme.SpaceL, cardSize.y - Theme.ButtonHeight - 3 * Theme.SpaceL));
        chat.messagesPanel = chat.messagesScroll.content;
        chat.messageRow = MessageTemplate(chat.messagesPanel!);
        chat.messageSound = MessageSound(canvas);
        var waiting = UiKit.Label(card, "Chat Start Message", WaitingText, Theme.BodySize, Theme.TextSecondary, TextAnchor.MiddleCenter);
        waiting.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, Theme.ButtonHeight + 2 * Theme.SpaceL), new Vector2(cardSize.x - 2 * Theme.SpaceL, 30), new Vector2(0.5f, 0));
        chat.chatStartMessage = waiting.gameObject;

        // The width subtracts the 180 of the Send button and three SpaceL gaps: left margin, space
        // between the two, right margin.
        chat.inputField = UiKit.Field(card, "Message Input", WaitingPlaceholder, new Vector2(0, 0), new Vector2(Theme.SpaceL, Theme.SpaceL),
            new Vector2(cardSize.x - 3 * Theme.SpaceL - 180, Theme.ButtonHeight));
        chat.inputField.interactable = false;
        chat.placeholder = chat.inputField.placeholder as Text;
        var send = UiKit.Button(card, "Send Button", "Send", ButtonStyle.Primary, new Vector2(1, 0), new Vector2(-Theme.SpaceL, Theme.SpaceL),
            new Vector2(180, Theme.ButtonHeight), chat.Send);
        chat.chatSendButton = send.gameObject;
        chat.chatSendButton.SetActive(false);

        PreChatForm(canvas, chat);
    }

    /// <summary>The chime of a new reply, from the content folder; without the file (or a sound device) the chat stays silent.</summary>
    static AudioSource MessageSound(RectTransform canvas)
    {
        var source = canvas.gameObject.AddComponent<AudioSource>();
        // Without this the chime would sound as soon as the screen opens.
        source.playOnAwake = false;
        if (ContentLocator.current is { } content) source.clip = AudioClip.FromFile(Path.Combine(content, MessageSoundFile));
        return source;
    }

    /// <summary>
    /// Builds the bubble inside the message panel itself but inactive, so ChatMessageRow.LayOut
    /// skips it when stacking.
    /// </summary>
    static GameObject MessageTemplate(RectTransform panel)
    {
        var bubble = UiKit.Card(panel, "Message Template", new Vector2(0, 1), Vector2.zero, new Vector2(ChatMessageRow.BubbleWidth, 44), Theme.SurfaceRaised);
        var row = bubble.gameObject.AddComponent<ChatMessageRow>();
        row.bubble = bubble;
        row.label = UiKit.Label(bubble.rectTransform, "Text", "", Theme.BodySize, Theme.TextPrimary);
        // What support and users type is shown as typed, never read as markup.
        row.label.supportRichText = false;
        row.label.verticalOverflow = VerticalWrapMode.Overflow;
        // These insets must match the 2 * Padding that LayOut adds to the text height: text 60
        // high gives a bubble of 84, and text of 20 or less gives the minimum of 44.
        row.label.rectTransform.Stretch(ChatMessageRow.Padding, ChatMessageRow.Padding, ChatMessageRow.Padding, ChatMessageRow.Padding);
        bubble.gameObject.SetActive(false);
        return bubble.gameObject;
    }

    static void PreChatForm(RectTransform canvas, ChatManagement chat)
    {
        // The fields are 50 high and start 62 apart (110, 172, 234), leaving gaps of 12; the
        // warning takes the next step at 296.
        var size = new Vector2(620, 470);
        var form = ScreenChrome.Dialog(canvas, "Pre Chat", "Chat with support", size);
        // The dialog's parent is kept rather than the form, so switching it off hides everything
        // beneath that parent.
        chat.preChatCanvas = form.parent!.gameObject;
        var width = size.x - 2 * Theme.SpaceL;
        ScreenChrome.Paragraph(form, "Intro", "Tell us who you are and what we can help with.", 70, 30, Theme.CaptionSize);
        chat.username = UiKit.Field(form, "Name", "Your name", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(width, 50));
        chat.email = UiKit.Field(form, "Email", "Your e-mail", new Vector2(0.5f, 1), new Vector2(0, -172), new Vector2(width, 50));
        chat.preChatText = UiKit.Field(form, "First Message", "Your question", new Vector2(0.5f, 1), new Vector2(0, -234), new Vector2(width, 50));
        chat.preChatWarningText = UiKit.Label(form, "Warning", "", Theme.CaptionSize, Theme.Warning, TextAnchor.UpperLeft);
        chat.preChatWarningText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -296), new Vector2(width, 56), new Vector2(0, 1));
        chat.preChatWarningText.gameObject.SetActive(false);
        // The form covers the header, so it carries its own way back.
        UiKit.Button(form, "Back Button", "Back", ButtonStyle.Ghost, new Vector2(0, 0), new Vector2(Theme.SpaceL, Theme.SpaceL),
            new Vector2(160, Theme.ButtonHeight), ScreenChrome.LoadLater(canvas, SceneNames.MainMenu), Icons.Back);
        // Back's 160, a SpaceM gap and this button together fill the form's inner width.
        UiKit.Button(form, "Submit Button", "Start the chat", ButtonStyle.Primary, new Vector2(1, 0), new Vector2(-Theme.SpaceL, Theme.SpaceL),
            new Vector2(width - 160 - Theme.SpaceM, Theme.ButtonHeight), chat.SubmitPreChatQuestions);
        chat.preChatCanvas.SetActive(true);
    }
}

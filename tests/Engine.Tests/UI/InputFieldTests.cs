/*
 * Checks the editing of text fields: typing, filters, clipboard, selection, focus and the drawn
 * caret. CreateField builds a complete field whose events all go to one shared log, so a test can
 * compare their order as well as their text. Focus comes from a click or from ActivateInputField,
 * which needs no pointer frames; after that, queued characters and keys are played by host.Step.
 * The tests then read the field, the log, the clipboard or the draw list.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class InputFieldTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly List<string> log = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The image is the click area, and the text and placeholder are children of the same size. Log
    /// entries start with the field's name, which keeps two fields apart in one test.
    /// </summary>
    private InputField CreateField(string name, Rect rect)
    {
        Image background = ui.Create<Image>(name, rect);
        var field = background.gameObject.AddComponent<InputField>();
        field.targetGraphic = background;
        field.textComponent = UiFixture.Create<Text>("Text", background.transform, new Rect(0, 0, rect.width, rect.height));
        Text placeholder = UiFixture.Create<Text>("Placeholder", background.transform, new Rect(0, 0, rect.width, rect.height));
        placeholder.text = "Enter e-mail...";
        field.placeholder = placeholder;
        field.onValueChanged.AddListener(text => log.Add($"{name} changed {text}"));
        field.onEndEdit.AddListener(text => log.Add($"{name} end {text}"));
        field.onSubmit.AddListener(text => log.Add($"{name} submit {text}"));
        return field;
    }

    [Fact]
    public void Typing_BackspaceAndEnter_EditThenEndEdit()
    {
        InputField field = CreateField("Email", new Rect(100, 100, 400, 40));

        // The click takes two frames and each Type one, five in all. "\b" acts as backspace and
        // "\n" as Enter.
        ui.input.Click(new Vector2(200, 120)).Type("ab").Type("\b").Type("c\n");
        ui.host.Step(2);
        bool focusedAfterClick = field.isFocused;
        ui.host.Step(3);

        Assert.True(focusedAfterClick);
        Assert.Equal("ac", field.text);
        Assert.False(field.isFocused);
        // Enter ends the editing but leaves the field selected, so focus and selection are
        // separate states.
        Assert.Same(field.gameObject, ui.eventSystem.currentSelectedGameObject);
        // The last two characters arrive in one frame and are still handled in order: the change
        // to "ac" comes first, then submit, then end.
        Assert.Equal(["Email changed a", "Email changed ab", "Email changed a", "Email changed ac", "Email submit ac", "Email end ac"], log);
        Assert.Equal("ac", field.textComponent!.text);
        Assert.False(field.placeholder!.enabled);
    }

    /// <summary>
    /// A limit of 0 means no limit. A minus sign counts only at the start, so "-1a2-" becomes
    /// "-12"; the second point of "1.2.3" is dropped, as are the space and the second @ of the
    /// e-mail address.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "a1-.@b", "a1-.@b")]
    [InlineData(InputField.ContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-1a2-", "-12")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(InputField.ContentType.EmailAddress, 0, "a b@c@d.e", "ab@cd.e")]
    [InlineData(InputField.ContentType.Pin, 0, "12ab34", "1234")]
    public void Typing_ContentTypeAndCharacterLimit_FilterCharacters(InputField.ContentType type, int limit, string typed, string expected)
    {
        InputField field = CreateField("Field", new Rect(100, 100, 400, 40));
        field.contentType = type;
        field.characterLimit = limit;
        field.ActivateInputField();

        ui.input.Type(typed);
        ui.host.Step();

        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void EndEdit_HandlerClearsAndRefocuses_KeepsTyping()
    {
        InputField field = CreateField("Chat", new Rect(100, 100, 400, 40));
        var sent = new List<string>();
        field.onEndEdit.AddListener(text =>
        {
            // An edit that ends with empty text must not count as a sent message.
            if (text.Length == 0)
                return;
            sent.Add(text);
            field.text = "";
            // The handler runs while the field is ending its edit. The new focus has to outlast
            // that, or "yo" in the next frame would be lost.
            field.ActivateInputField();
        });
        field.ActivateInputField();

        ui.input.Type("hi\n").Type("yo\n");
        ui.host.Step(2);

        Assert.Equal(["hi", "yo"], sent);
        Assert.True(field.isFocused);
        Assert.Equal("", field.text);
    }

    [Fact]
    public void Paste_InsertsTheClipboardAtTheCaretThroughTheFilters()
    {
        InputField field = CreateField("View code", new Rect(100, 100, 400, 40));
        field.characterLimit = 8;
        field.text = "ab";
        field.ActivateInputField();
        // "ab" leaves room for 6 characters. The line break is filtered out and does not use up
        // room, so 123456 fits and 789 is cut off.
        GUIUtility.systemCopyBuffer = "12\n3456789";

        ui.input.Enqueue(f =>
        {
            // Control is held while V goes down in the same frame; the shortcut needs both.
            f.keysHeld.Add(KeyCode.LeftControl);
            f.keysDown.Add(KeyCode.V);
        });
        ui.host.Step();

        Assert.Equal("ab123456", field.text);
        Assert.True(field.isFocused);
    }

    [Theory]
    [InlineData(InputField.ContentType.Standard, "secret")]
    [InlineData(InputField.ContentType.Password, "before")]
    public void Copy_PutsTheTextOnTheClipboardExceptPasswords(InputField.ContentType type, string expected)
    {
        InputField field = CreateField("Field", new Rect(100, 100, 400, 40));
        field.contentType = type;
        field.text = "secret";
        field.ActivateInputField();
        // A known value shows whether the copy touched the clipboard: for a password it has to
        // stay. The test selects nothing, so Ctrl+C takes the whole text.
        GUIUtility.systemCopyBuffer = "before";

        ui.input.Enqueue(f =>
        {
            f.keysHeld.Add(KeyCode.RightControl);
            f.keysDown.Add(KeyCode.C);
        });
        ui.host.Step();

        Assert.Equal(expected, GUIUtility.systemCopyBuffer);
    }

    /// <summary>
    /// With everything selected, a character replaces the text, a backspace deletes it and no input
    /// leaves it. The copy happens before the typing, so it gives "secret" in all three cases.
    /// </summary>
    [Theory]
    [InlineData("x", "x", "secret")]
    [InlineData("\b", "", "secret")]
    [InlineData("", "secret", "secret")]
    public void CtrlA_SelectsAll_SoTypingReplacesIt_AndCopyTakesIt(string typed, string expected, string copied)
    {
        InputField field = CreateField("Field", new Rect(100, 100, 400, 40));
        field.text = "secret";
        field.ActivateInputField();
        GUIUtility.systemCopyBuffer = "before";

        PressWithControl(KeyCode.A);
        Assert.Equal("secret", field.selectedText);
        PressWithControl(KeyCode.C);
        ui.input.Type(typed);
        ui.host.Step();

        Assert.Equal(copied, GUIUtility.systemCopyBuffer);
        Assert.Equal(expected, field.text);
        // The caret ends behind what is left: at 1, 0 or 6.
        Assert.Equal(expected.Length, field.caretPosition);
    }

    /// <summary>Presses <paramref name="key"/> with Ctrl held, for one frame.</summary>
    private void PressWithControl(KeyCode key)
    {
        ui.input.Enqueue(f =>
        {
            f.keysHeld.Add(KeyCode.LeftControl);
            f.keysDown.Add(key);
        });
        ui.host.Step();
    }

    [Fact]
    public void Selection_EndsWhenTheCaretMoves()
    {
        InputField field = CreateField("Field", new Rect(100, 100, 400, 40));
        field.text = "abc";
        field.ActivateInputField();
        field.SelectAll();
        // Home drops the selection and moves the caret to 0, so "x" goes in front of "abc" and
        // does not replace it.
        ui.input.Enqueue(f => f.keysDown.Add(KeyCode.Home));
        ui.host.Step();
        ui.input.Type("x");
        ui.host.Step();

        Assert.Equal("", field.selectedText);
        Assert.Equal("xabc", field.text);
    }

    [Fact]
    public void Password_ShowsAsterisks()
    {
        InputField field = CreateField("Password", new Rect(100, 100, 400, 40));
        field.contentType = InputField.ContentType.Password;
        field.ActivateInputField();

        ui.input.Type("secret");
        ui.host.Step();

        Assert.Equal("secret", field.text);
        // Only the displayed text is masked; the field itself keeps the real characters.
        Assert.Equal("******", field.textComponent!.text);
    }

    [Fact]
    public void PressElsewhere_EndsEditing()
    {
        InputField field = CreateField("Email", new Rect(100, 100, 400, 40));

        // The second click hits no widget. It ends the editing without a submit, which is why the
        // log has an end entry only.
        ui.input.Click(new Vector2(200, 120)).Type("x").Click(new Vector2(1000, 1000));
        ui.host.Step(5);

        Assert.False(field.isFocused);
        Assert.Equal(["Email changed x", "Email end x"], log);
    }

    [Fact]
    public void Tab_MovesToTheNextField()
    {
        InputField first = CreateField("First", new Rect(100, 200, 400, 40));
        InputField second = CreateField("Second", new Rect(100, 100, 400, 40));
        first.ActivateInputField();

        // "a" and "b" go in on either side of the Tab, so they show which field had the focus at
        // each moment. Leaving by Tab also raises the end event of the first field.
        ui.input.Type("a").TapKey(KeyCode.Tab).Type("b");
        ui.host.Step(4);

        Assert.Equal("a", first.text);
        Assert.Equal("b", second.text);
        Assert.False(first.isFocused);
        Assert.True(second.isFocused);
        Assert.Contains("First end a", log);
    }

    [Fact]
    public void Escape_RestoresTheTextFromBeforeEditing()
    {
        InputField field = CreateField("Name", new Rect(100, 100, 400, 40));
        field.text = "old";
        field.ActivateInputField();

        // The typing makes the text "older"; Escape then brings back the "old" that was there when
        // editing began.
        ui.input.Type("er").TapKey(KeyCode.Escape);
        ui.host.Step(3);

        Assert.Equal("old", field.text);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void CaretKeys_InsertInTheMiddle()
    {
        InputField field = CreateField("Name", new Rect(100, 100, 400, 40));
        field.text = "ac";
        field.ActivateInputField();

        // Activation puts the caret at the end, position 2. The arrow moves it to 1, and inserting
        // "b" there moves it back to 2.
        ui.input.TapKey(KeyCode.LeftArrow).Type("b");
        ui.host.Step(3);

        Assert.Equal("abc", field.text);
        Assert.Equal(2, field.caretPosition);
    }

    [Fact]
    public void Focused_EmptyCentredField_DrawsTheCaretInTheMiddle()
    {
        InputField field = CreateField("Name", new Rect(100, 100, 400, 40));
        field.textComponent!.fontSize = 20;
        field.textComponent.alignment = TextAnchor.MiddleCenter;
        field.ActivateInputField();

        ui.host.Step();

        // The field spans x 100 to 500 and y 100 to 140, so its centre is (300, 120). A caret 24
        // high then starts at 120 - 12 = 108. It is the last command, which draws it on top.
        UiAssert.RectEqual(new Rect(300, 108, 1, 24), ui.host.context.uiDrawList.commands[^1].rect);
    }

    [Fact]
    public void Focused_DrawsACaretAfterTheText()
    {
        InputField field = CreateField("Name", new Rect(100, 100, 400, 40));
        field.textComponent!.fontSize = 20;
        field.text = "ab";
        field.ActivateInputField();

        ui.host.Step();

        UiDrawCommand caret = ui.host.context.uiDrawList.commands[^1];
        Assert.Equal(UiDrawCommandType.Quad, caret.type);
        // The text starts at the top left. "ab" moves the caret 20 to the right of the field's
        // edge at 100, and its top touches the field's top at 140.
        UiAssert.RectEqual(new Rect(120, 140 - 24, 1, 24), caret.rect);
    }
}

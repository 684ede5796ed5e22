using System.Text;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. Pressing it (or <see cref="ActivateInputField"/>) focuses it; while
/// focused it takes the typed characters of each frame (<c>Input.inputString</c>): printable characters are
/// inserted at the caret if the <see cref="contentType"/> accepts them and <see cref="characterLimit"/> allows,
/// '\b' deletes before the caret, Delete after it, the arrow keys, Home and End move the caret, and Enter ('\n')
/// submits: <see cref="onSubmit"/> and <see cref="onEndEdit"/> fire and focus ends while the field stays the
/// selected object, so a handler may focus it again (in a multi-line field with
/// <see cref="LineType.MultiLineNewline"/> Enter inserts a line break instead). Escape ends editing and restores
/// the text it had when focused. Losing focus (a press elsewhere, Tab to the next field) fires <see cref="onEndEdit"/>. The text
/// Ctrl+C and Ctrl+V copy the text to and paste from <see cref="GUIUtility.systemCopyBuffer"/>. The text
/// is shown in <see cref="textComponent"/> (as asterisks for passwords and PINs), the
/// <see cref="placeholder"/> while it is empty, and a caret while focused.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IUiOverlay
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8 }

    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    public class OnChangeEvent : UnityEvent<string>
    {
    }

    public class SubmitEvent : UnityEvent<string>
    {
    }

    private const string emailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";

    public Text? textComponent;
    public Graphic? placeholder;
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public bool readOnly;
    public char asteriskChar = '*';
    public Color caretColor = new(50 / 255f, 50 / 255f, 50 / 255f, 1);
    public int caretWidth = 1;
    // Drawn over the text, so light enough to read through.
    public Color selectionColor = new(168 / 255f, 206 / 255f, 1, 0.35f);
    public float caretBlinkRate = 0.85f;
    public OnChangeEvent onValueChanged = new();
    public SubmitEvent onEndEdit = new();
    public SubmitEvent onSubmit = new();
    [SerializeField] private string m_Text = "";

    private bool focused;
    private int caret;
    // The other end of the selection; equal to the caret when nothing is selected.
    private int selectionAnchor;
    private string textBeforeEditing = "";
    private float focusTime;

    public bool isFocused => focused;

    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>The entered text; setting it cuts it to the limit, moves the caret to the end and fires onValueChanged.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, sendCallback: true);
    }

    /// <summary>Where the caret stands; moving it ends any selection.</summary>
    public int caretPosition
    {
        get => caret;
        set => caret = selectionAnchor = Math.Clamp(value, 0, m_Text.Length);
    }

    /// <summary>The end of the selection that stays put while the caret moves (the caret when nothing is selected).</summary>
    public int selectionAnchorPosition => selectionAnchor;

    /// <summary>The end of the selection where the caret stands.</summary>
    public int selectionFocusPosition => caret;

    /// <summary>The selected part of the text; empty when nothing is selected.</summary>
    public string selectedText => m_Text[Math.Min(caret, selectionAnchor)..Math.Max(caret, selectionAnchor)];

    /// <summary>Selects the whole text, the caret at its end (as Ctrl+A does).</summary>
    public void SelectAll()
    {
        selectionAnchor = 0;
        caret = m_Text.Length;
    }

    public void SetTextWithoutNotify(string input) => SetText(input, sendCallback: false);

    /// <summary>Focuses the field: it becomes the selected object and takes keyboard input from the next frame.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable())
            return;
        EventSystem? system = EventSystem.current;
        if (system != null && system.currentSelectedGameObject != gameObject)
            system.SetSelectedGameObject(gameObject);
        if (focused)
            return;
        focused = true;
        textBeforeEditing = m_Text;
        caret = selectionAnchor = m_Text.Length;
        focusTime = Time.unscaledTime;
    }

    /// <summary>Ends editing, firing onEndEdit with the text.</summary>
    public void DeactivateInputField()
    {
        if (!focused)
            return;
        focused = false;
        onEndEdit.Invoke(m_Text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
            ActivateInputField();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused)
            return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(textBeforeEditing, sendCallback: true);
            DeactivateInputField();
            return;
        }
        MoveCaretByKeys();
        if (CopyOrPaste())
            return;
        if (!readOnly && Input.GetKeyDown(KeyCode.Delete) && !DeleteSelection() && caret < m_Text.Length)
            ReplaceText(m_Text.Remove(caret, 1), caret);
        foreach (char c in Input.inputString)
        {
            if (!focused)
                break;
            TypeCharacter(c);
        }
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    internal override void RefreshVisuals()
    {
        base.RefreshVisuals();
        ShowText();
    }

    /// <summary>
    /// Ctrl (or Cmd) + A selects the whole text; + C copies the selection, or the whole text when nothing is
    /// selected (never from password fields); + V inserts the clipboard at the caret, over the selection, as if
    /// typed, without control characters (line breaks only where Enter makes one). True when a shortcut was
    /// handled this frame.
    /// </summary>
    private bool CopyOrPaste()
    {
        bool command = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) ||
            Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        if (!command)
            return false;
        if (Input.GetKeyDown(KeyCode.A))
        {
            SelectAll();
            return true;
        }
        if (Input.GetKeyDown(KeyCode.C) && contentType is not (ContentType.Password or ContentType.Pin))
        {
            GUIUtility.systemCopyBuffer = caret == selectionAnchor ? m_Text : selectedText;
            return true;
        }
        if (!Input.GetKeyDown(KeyCode.V) || readOnly)
            return false;
        foreach (char c in GUIUtility.systemCopyBuffer)
        {
            if (c is '\n' or '\r')
            {
                if (lineType == LineType.MultiLineNewline && c == '\n')
                    TypeCharacter(c);
            }
            else if (!char.IsControl(c))
            {
                TypeCharacter(c);
            }
        }
        return true;
    }

    private void MoveCaretByKeys()
    {
        if (Input.GetKeyDown(KeyCode.LeftArrow))
            caretPosition = caret - 1;
        if (Input.GetKeyDown(KeyCode.RightArrow))
            caretPosition = caret + 1;
        if (Input.GetKeyDown(KeyCode.Home))
            caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End))
            caretPosition = m_Text.Length;
    }

    /// <summary>Removes the selected text, the caret where it began; false when nothing is selected.</summary>
    private bool DeleteSelection()
    {
        if (readOnly || caret == selectionAnchor)
            return false;
        int start = Math.Min(caret, selectionAnchor);
        ReplaceText(m_Text.Remove(start, Math.Abs(caret - selectionAnchor)), start);
        return true;
    }

    private void TypeCharacter(char c)
    {
        switch (c)
        {
            case '\b':
                if (!readOnly && !DeleteSelection() && caret > 0)
                    ReplaceText(m_Text.Remove(caret - 1, 1), caret - 1);
                return;
            case '\n' or '\r' when lineType != LineType.MultiLineNewline:
                onSubmit.Invoke(m_Text);
                DeactivateInputField();
                return;
        }
        if (readOnly || !Accepts(c))
            return;
        DeleteSelection();
        if (characterLimit > 0 && m_Text.Length >= characterLimit)
            return;
        ReplaceText(m_Text.Insert(caret, c == '\r' ? "\n" : c.ToString()), caret + 1);
    }

    /// <summary>Whether <paramref name="c"/> may be inserted at the caret under the content type.</summary>
    private bool Accepts(char c)
    {
        if (c == '\n')
            return lineType == LineType.MultiLineNewline;
        if (char.IsControl(c))
            return false;
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && caret == 0 && !m_Text.Contains('-')),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && caret == 0 && !m_Text.Contains('-')) || (c == '.' && !m_Text.Contains('.')),
            ContentType.Pin => char.IsAsciiDigit(c),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            ContentType.Name => char.IsLetter(c) || c == ' ' || c == '\'' || c == '-',
            ContentType.EmailAddress => char.IsAsciiLetterOrDigit(c) || c == '.' || (c == '@' && !m_Text.Contains('@')) || emailSpecialCharacters.Contains(c),
            _ => true,
        };
    }

    private void ReplaceText(string newText, int newCaret)
    {
        m_Text = newText;
        caret = selectionAnchor = Math.Clamp(newCaret, 0, m_Text.Length);
        ShowText();
        onValueChanged.Invoke(m_Text);
    }

    private void SetText(string? input, bool sendCallback)
    {
        string value = input ?? "";
        if (!multiLine)
            value = value.Replace("\r", "").Replace("\n", "");
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..characterLimit];
        if (value == m_Text)
            return;
        m_Text = value;
        caret = selectionAnchor = m_Text.Length;
        ShowText();
        if (sendCallback)
            onValueChanged.Invoke(m_Text);
    }

    /// <summary>The text as drawn: masked for passwords and PINs.</summary>
    private string shownText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, m_Text.Length) : m_Text;

    private void ShowText()
    {
        if (textComponent != null)
        {
            textComponent.supportRichText = false;
            textComponent.text = shownText;
        }
        if (placeholder != null)
            placeholder.enabled = m_Text.Length == 0;
    }

    void IUiOverlay.PopulateOverlay(UiDrawList list, float groupAlpha)
    {
        if (!focused || textComponent == null || !textComponent.isActiveAndEnabled)
            return;
        if (caret != selectionAnchor)
            AddSelectionHighlight(list, groupAlpha);
        if (caretBlinkRate > 0 && (int)((Time.unscaledTime - focusTime) * caretBlinkRate * 2) % 2 == 1)
            return;
        Rect screen = textComponent.rectTransform.GetScreenRect();
        float scale = Math.Abs(textComponent.rectTransform.lossyScale.y);
        TextLayout layout = textComponent.GetLayout();
        (float x, float top, float height) = CaretPlace(layout, textComponent);
        float caretHeight = height * scale;
        var caretRect = new Rect(screen.x + x * scale, screen.yMax - top * scale - caretHeight, Math.Max(1, caretWidth * scale), caretHeight);
        Color c = caretColor;
        c.a *= groupAlpha;
        list.AddQuad(caretRect, c);
    }

    /// <summary>A translucent band behind the selected text: from one end to the other on one line, whole lines otherwise.</summary>
    private void AddSelectionHighlight(UiDrawList list, float groupAlpha)
    {
        Text shown = textComponent!;
        Rect screen = shown.rectTransform.GetScreenRect();
        float scale = Math.Abs(shown.rectTransform.lossyScale.y);
        TextLayout layout = shown.GetLayout();
        var start = CaretPlace(layout, shown, Math.Min(caret, selectionAnchor));
        var end = CaretPlace(layout, shown, Math.Max(caret, selectionAnchor));
        Color c = selectionColor;
        c.a *= groupAlpha;
        if (start.top == end.top)
        {
            list.AddQuad(new Rect(screen.x + start.x * scale, screen.yMax - (start.top + start.height) * scale,
                (end.x - start.x) * scale, start.height * scale), c);
            return;
        }
        foreach (TextLine line in layout.lines)
            if (line.top >= start.top && line.top <= end.top)
                list.AddQuad(new Rect(screen.x + line.x * scale, screen.yMax - (line.top + line.height) * scale,
                    line.width * scale, line.height * scale), c);
    }

    /// <summary>Where the caret stands in the laid-out text: left offset, top offset and line height (local units).</summary>
    private (float x, float top, float height) CaretPlace(TextLayout layout, Text shown) => CaretPlace(layout, shown, caret);

    /// <summary>Where a caret at <paramref name="index"/> would stand (local units).</summary>
    private static (float x, float top, float height) CaretPlace(TextLayout layout, Text shown, int index)
    {
        TextMeasure measure = UiTextMeasure.Current();
        // Even empty text lays out one (empty, aligned) line; none are left only when the rectangle is too low.
        if (layout.lines.Count == 0)
            return (0, 0, measure(shown.font, shown.fontSize, shown.fontStyle, " ").y);
        int remaining = index;
        foreach (TextLine line in layout.lines)
        {
            int length = line.plainText.Length;
            if (remaining <= length)
            {
                string before = line.plainText[..remaining];
                float width = measure(shown.font, shown.fontSize, shown.fontStyle, before).x;
                return (line.x + width, line.top, line.height);
            }
            remaining -= length + 1;
        }
        TextLine last = layout.lines[^1];
        return (last.x + last.width, last.top, last.height);
    }
}

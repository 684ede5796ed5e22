using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// Where the screens' links lead. The project's own pages (privacy, terms, feedback) are documents in the content
/// folder, shown in the trainer; web and mail addresses go to the desktop's browser, and when no browser can be
/// started the address is shown so the user can copy it.
/// </summary>
public static class TrainerLinks
{
    public const string PrivacyPolicy = "PRIVACY.md";
    public const string TermsOfUse = "TERMS.md";
    public const string Feedback = "FEEDBACK.md";
    public const string SupportAddress = "support@quillmarn.org";
    public const string GeneralReferences = "https://pubmed.ncbi.nlm.nih.gov/?term=point-of-care+ultrasound+education";
    public const string DocumentDialogName = "Document Dialog";
    public const string AddressDialogName = "Address Dialog";

    /// <summary>Follows a link: a document name opens the document here, anything else goes to the browser.</summary>
    public static void Open(string link)
    {
        if (IsDocument(link)) ShowDocument(link);
        else Application.OpenURL(link);
    }

    public static bool IsDocument(string link) => link.EndsWith(".md", StringComparison.Ordinal) && !link.Contains(':') && !link.Contains('/');

    /// <summary>Shows a document of the content folder in a dialog, or says where it should have been.</summary>
    public static void ShowDocument(string fileName)
    {
        string? contentDir = ContentLocator.current;
        string? path = contentDir == null ? null : Path.Combine(contentDir, fileName);
        string text;
        try
        {
            text = path != null ? File.ReadAllText(path) : throw new FileNotFoundException();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = $"# {Path.GetFileNameWithoutExtension(fileName)}\nThe document {fileName} is missing from the trainer's content folder" +
                   (contentDir != null ? $" ({contentDir})." : ".");
        }
        var (title, body) = MarkdownText.ToRichText(text);
        var card = OverlayDialog.Open(DocumentDialogName, title, new Vector2(900, 600));
        var label = UiKit.Label(card, "Body", body, Theme.CaptionSize, Theme.TextSecondary, TextAnchor.UpperLeft);
        label.rectTransform.Stretch(Theme.SpaceL, Theme.SpaceL, Theme.SpaceL, 80);
    }

    /// <summary>Shows an address that could not be opened, selected in a field so Ctrl+C copies it.</summary>
    public static void ShowAddress(string url)
    {
        var card = OverlayDialog.Open(AddressDialogName, "Open this address in your browser", new Vector2(720, 260));
        ScreenChrome.Paragraph(card, "Body", "No web browser could be started from the trainer. Copy the address (Ctrl+C) " +
            "and open it in your browser:", 76, 56, Theme.CaptionSize);
        var field = UiKit.Field(card, "Address", "", new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceL + 20), new Vector2(672, 50));
        field.readOnly = true;
        field.text = url;
        card.parent!.GetComponent<OverlayDialog>()!.focusOnOpen = field.gameObject;
    }
}

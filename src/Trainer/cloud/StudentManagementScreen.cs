/*
 * Lays out the screen in code and leaves its behaviour to a StudentManagement component on the
 * same canvas. Build makes the canvas and component first, because each helper stores the controls
 * it creates in that component's fields and ties its buttons to the component's methods. Student
 * rows are not built here: the list gets one inactive template, which the component clones for
 * each invite. It finds a clone's labels and button by object name, so those names must match on
 * both sides.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Cloud;

/// <summary>"Student Management": the signed-in instructor's invited students with their results, and new invitations.</summary>
public static class StudentManagementScreen
{
    public const string CanvasName = "Student Management";
    /// <summary>
    /// With the 40-unit side margins the two cards take 40 + 760 + 400 + 40 = 1240 units across, so
    /// a canvas narrower than that makes them overlap. Equal heights and the same -36 offset keep
    /// their edges level.
    /// </summary>
    static readonly Vector2 listSize = new(760, 560);
    static readonly Vector2 inviteSize = new(400, 560);

    public static void Build()
    {
        var canvas = ScreenChrome.Screen(CanvasName);
        var students = canvas.gameObject.AddComponent<StudentManagement>();
        ScreenChrome.Header(canvas, "My students", ScreenChrome.LoadLater(canvas, SceneNames.MainMenu));
        StudentList(canvas, students);
        InviteCard(canvas, students);
        students.afterInvitePanel = AfterInvitePanel(canvas, students);
        students.customizeEmailCanvas = InvitationTextPanel(canvas, students);
    }

    /// <summary>
    /// Fills in the count line, the list panel and the row template; AddEmailToList adds no row
    /// while the panel or the template is null.
    /// </summary>
    static void StudentList(RectTransform canvas, StudentManagement students)
    {
        var card = UiKit.Card(canvas, "Students Card", new Vector2(0, 0.5f), new Vector2(40, -36), listSize, Theme.Surface).rectTransform;
        var title = UiKit.Label(card, "Title", "Students and results", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL), new Vector2(listSize.x - 2 * Theme.SpaceL, 36), new Vector2(0, 1));
        // The loading text stands until the component writes the count, or the signed-out message,
        // into this same label.
        students.studentCountText = UiKit.Label(card, "Student Count", "Loading your students…", Theme.CaptionSize, Theme.TextSecondary);
        students.studentCountText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -64), new Vector2(listSize.x - 2 * Theme.SpaceL, 28), new Vector2(0, 1));

        var rowWidth = listSize.x - 2 * Theme.SpaceL;
        // The viewport keeps a fixed height, while LayOutRows resizes the content to its rows:
        // three rows of 64 plus 8 spacing make it 216 high, and scrolling covers what does not
        // fit.
        var content = UiKit.ScrollList(card, "Viewport", "Student Panel", new Vector2(0.5f, 1), new Vector2(0, -104),
            new Vector2(rowWidth, listSize.y - 104 - Theme.SpaceL)).content!;
        students.studentPanel = content;
        students.studentRow = RowTemplate(content, rowWidth);
    }

    /// <summary>
    /// The names Email, Right, Last Login, Overall Score and Delete Button, and their nesting, are
    /// the paths StudentManagement searches; a renamed object would leave its text unset or its
    /// button without a delete action.
    /// </summary>
    static GameObject RowTemplate(RectTransform panel, float width)
    {
        var row = UiKit.Card(panel, "Student Row", new Vector2(0, 1), Vector2.zero, new Vector2(width, StudentManagement.RowHeight), Theme.SurfaceRaised).rectTransform;
        var email = UiKit.Label(row, "Email", "", Theme.BodySize, Theme.TextPrimary);
        // Shows the address literally, while the two result labels keep rich text for their grey
        // captions.
        email.supportRichText = false;
        email.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(Theme.SpaceM, 0), new Vector2(300, 40), new Vector2(0, 0.5f));
        email.ShrinkToFit(Theme.SmallSize);
        var right = UiKit.Node(row, "Right").Place(new Vector2(1, 0.5f), new Vector2(-64, 0), new Vector2(300, StudentManagement.RowHeight), new Vector2(1, 0.5f));
        var login = UiKit.Label(right, "Last Login", "<color=grey>Last Login: </color>–", Theme.CaptionSize, Theme.TextPrimary);
        // The two lines fill the row height exactly: 8 + 24 from the top and 24 + 8 from the
        // bottom make 64, so a change to RowHeight needs new offsets here.
        login.rectTransform.Place(new Vector2(0, 1), new Vector2(0, -8), new Vector2(300, 24), new Vector2(0, 1));
        var score = UiKit.Label(right, "Overall Score", "<color=grey>Overall Score: </color>–", Theme.CaptionSize, Theme.TextPrimary);
        score.rectTransform.Place(new Vector2(0, 0), new Vector2(0, 8), new Vector2(300, 24), new Vector2(0, 0));
        // The click does nothing on the template; AddEmailToList adds the delete action to each
        // clone, which knows its invite's key.
        UiKit.IconButton(row, "Delete Button", Icons.Close, new Vector2(1, 0.5f), new Vector2(-Theme.SpaceM, 0), () => { }, size: 40);
        // Must stay inactive, since the template sits in the same panel as the real rows and
        // LayOutRows places and counts the active children.
        row.gameObject.SetActive(false);
        return row.gameObject;
    }

    static void InviteCard(RectTransform canvas, StudentManagement students)
    {
        var card = UiKit.Card(canvas, "Invite Card", new Vector2(1, 0.5f), new Vector2(-40, -36), inviteSize, Theme.Surface).rectTransform;
        var width = inviteSize.x - 2 * Theme.SpaceL;
        var title = UiKit.Label(card, "Title", "Invite students", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL), new Vector2(width, 36), new Vector2(0, 1));
        ScreenChrome.Paragraph(card, "Help", "Type their e-mail addresses, separated by commas, semicolons or spaces. A student's " +
            "results appear here once they sign in with that address and play a test.", 70, 110, Theme.CaptionSize);
        // InviteStudents reads this field at the click, and ParseEmails splits it at the
        // separators the help text names.
        students.studentEmailsText = UiKit.Field(card, "Student Emails", "student@school.org, …", new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(width, 50));
        UiKit.Button(card, "Invite Button", "Send invitations", ButtonStyle.Primary, new Vector2(0.5f, 1), new Vector2(0, -256),
            new Vector2(width, Theme.ButtonHeight), students.InviteStudents);
        UiKit.Button(card, "Invitation Text Button", "Invitation text", ButtonStyle.Secondary, new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceL),
            new Vector2(width, Theme.ButtonHeight), students.OpenEmailCusomizationPanel);
    }

    static GameObject AfterInvitePanel(RectTransform canvas, StudentManagement students)
    {
        var size = new Vector2(560, 380);
        var card = ScreenChrome.Dialog(canvas, "After Invite Panel", "Invitations", size);
        students.afterInvitePanelText = UiKit.Label(card, "Summary", "", Theme.BodySize, Theme.TextSecondary, TextAnchor.UpperLeft);
        // The summary repeats rejected addresses as they were typed, so markup in them must show
        // as plain characters.
        students.afterInvitePanelText.supportRichText = false;
        students.afterInvitePanelText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -76), new Vector2(size.x - 2 * Theme.SpaceL, 200), new Vector2(0, 1));
        UiKit.Button(card, "OK Button", "OK", ButtonStyle.Primary, new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceL),
            new Vector2(200, Theme.ButtonHeight), students.CloseAfterInvitePanel);
        // Returns the card's parent, so that showing or hiding it takes the whole dialog along and
        // not just the card.
        return card.parent!.gameObject;
    }

    static GameObject InvitationTextPanel(RectTransform canvas, StudentManagement students)
    {
        var size = new Vector2(620, 300);
        var card = ScreenChrome.Dialog(canvas, "Customize Email Canvas", "Invitation text", size);
        students.emailText = UiKit.Field(card, "Email Text", "The text that goes with your invitations", new Vector2(0.5f, 1), new Vector2(0, -90),
            new Vector2(size.x - 2 * Theme.SpaceL, 50));
        // Save leaves the dialog open until the cloud confirms the write, so a failed save keeps
        // the typed text in view; Close hides it without sending anything.
        UiKit.Button(card, "Save Button", "Save", ButtonStyle.Primary, new Vector2(1, 0), new Vector2(-Theme.SpaceL, Theme.SpaceL),
            new Vector2(200, Theme.ButtonHeight), students.SetCustomMessage);
        UiKit.Button(card, "Close Button", "Close", ButtonStyle.Ghost, new Vector2(0, 0), new Vector2(Theme.SpaceL, Theme.SpaceL),
            new Vector2(200, Theme.ButtonHeight), students.CloseEmailCustomizationPanel);
        return card.parent!.gameObject;
    }
}

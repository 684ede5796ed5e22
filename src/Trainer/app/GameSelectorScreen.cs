/*
 * Builds the game list screen in code and hands its parts to a GameSelectorInstructor component on
 * the same canvas. Build adds that component first, because the header, home and page buttons are
 * wired to its methods, and then fills its fields with the page area, the two templates, the
 * arrows, the dots and the footer text. CardTemplate makes one inactive card holding a child for
 * each state a game can be in. Those children are reached by name, so the names are as much a
 * contract as the fields.
 */
using Engine;
using Engine.UI;
using Trainer.Case;

namespace Trainer.App;

/// <summary>"Game Selector" and "Game Selector Instructor": the selected module's games in swipeable pages.</summary>
public static class GameSelectorScreen
{
    public static readonly Vector2 CardSize = new(520, 380);
    /// <summary>
    /// Path from a card's root to its picture. It must match the node names "Picture Frame" and
    /// "Game Image" given in CardTemplate; renaming either there without changing this makes a
    /// lookup by this path fail.
    /// </summary>
    public const string PicturePath = "Picture Frame/Game Image";

    /// <summary>The card's mark for a game whose case volume is fetched before it starts.</summary>
    public const string DownloadBadgeName = "Download";

    /// <summary>
    /// The back button and the home button both run ReturnToModuleSelector. The page template and
    /// the page dots come from ModuleSelectorScreen, so a change to those helpers alters this
    /// screen too.
    /// </summary>
    public static void Build()
    {
        var canvas = ScreenChrome.Screen("Game Selector");
        var selector = canvas.gameObject.AddComponent<GameSelectorInstructor>();
        var header = ScreenChrome.Header(canvas, "Choose a game", selector.ReturnToModuleSelector);
        // Relies on the header naming its label "Title"; the null-forgiving mark hides a failed
        // lookup from the compiler, not at run time.
        selector.moduleNameText = header.Find("Title")!.GetComponent<Text>();
        UiKit.IconButton(header, "Home Button", Icons.Home, new Vector2(1, 0.5f), new Vector2(-Theme.SpaceL, 0), selector.ReturnToModuleSelector, size: 44);

        var content = UiKit.Node(canvas, "Pages").Stretch(0, 90, 0, Theme.HeaderHeight + 30);
        selector.pagesParent = content;
        selector.buttonGroupTemplate = ModuleSelectorScreen.PageTemplate(canvas);
        selector.buttonTemplate = CardTemplate(canvas);
        selector.previousPageButton = UiKit.IconButton(canvas, "Previous Page Button", Icons.ChevronLeft, new Vector2(0, 0.5f),
            new Vector2(Theme.SpaceL, -20), selector.PreviousPage, size: 48);
        selector.nextPageButton = UiKit.IconButton(canvas, "Next Page Button", Icons.ChevronRight, new Vector2(1, 0.5f),
            new Vector2(-Theme.SpaceL, -20), selector.NextPage, size: 48);
        selector.pageIndicator = ModuleSelectorScreen.PageDots(canvas, new Vector2(0, 56));
        selector.publisherText = ScreenChrome.Footer(canvas, GameSelectorInstructor.Publisher);
    }

    /// <summary>
    /// Sizes derive from CardSize: the frame is 520 - 24 = 496 wide, which leaves 12 on each side,
    /// and the name is 520 - 120 = 400 wide, which keeps the right end free for the icons.
    /// </summary>
    static GameObject CardTemplate(RectTransform canvas)
    {
        var image = UiKit.Card(canvas, "Game Card Template", new Vector2(0.5f, 0.5f), Vector2.zero, CardSize, Theme.Surface);
        image.raycastTarget = true;
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var card = image.rectTransform;
        var pictureFrame = UiKit.Card(card, "Picture Frame", new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(CardSize.x - 24, 230), Color.black, 10);
        // The faint fan is created before the picture and so lies beneath it. It stays visible for
        // as long as the picture is disabled.
        UiKit.Icon(pictureFrame.rectTransform, GamePictureView.PlaceholderName, Icons.Fan, new Color(1, 1, 1, 0.16f), new Vector2(0.5f, 0.5f), Vector2.zero, 180);
        var picture = UiKit.Node(pictureFrame.rectTransform, "Game Image").Stretch(6, 6, 6, 6).gameObject.AddComponent<Image>();
        picture.raycastTarget = false;
        // Starts disabled because an image without a sprite would draw as a plain rectangle over
        // the placeholder.
        picture.enabled = false;
        var name = UiKit.Label(card, "Game Name", "Game", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        name.rectTransform.Place(new Vector2(0, 0), new Vector2(Theme.SpaceL, 62), new Vector2(CardSize.x - 120, 60));
        UiKit.Icon(card, "Grad Cap", Icons.GradCap, Theme.Warning, new Vector2(1, 0), new Vector2(-Theme.SpaceL, 84), 32);
        // Same anchor, offset and size as the grad cap, so the two icons overlap whenever both are
        // active.
        UiKit.Icon(card, "Challenge", Icons.Star, Theme.Warning, new Vector2(1, 0), new Vector2(-Theme.SpaceL, 84), 32);
        UiKit.Bar(card, "Progress", new Vector2(0, 0), new Vector2(Theme.SpaceL, 28), new Vector2(CardSize.x - 110, 10), Theme.Accent, 0);
        UiKit.Icon(card, "Tick", Icons.Tick, Theme.Success, new Vector2(1, 0), new Vector2(-Theme.SpaceL, 18), 30).gameObject.SetActive(false);
        UiKit.Badge(card, "Coming Soon", ComingSoonGame.Label, Theme.Beta, new Vector2(1, 1), new Vector2(-Theme.SpaceL, -Theme.SpaceL),
            new Vector2(130, 26)).SetActive(false);
        // Sits in the top left corner while "Coming Soon" sits in the top right; at 150 and 130
        // wide on a 520 card they do not collide.
        var download = UiKit.Badge(card, DownloadBadgeName, "Download", Theme.Secondary, new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL),
            new Vector2(150, 26));
        // Insets the badge's text by 22 on the left to make room for the icon added next.
        download.transform.Find("Text")!.GetComponent<RectTransform>()!.Stretch(22, 0, 0, 0);
        UiKit.Icon(download.transform, "Icon", Icons.Download, Theme.TextPrimary, new Vector2(0, 0.5f), new Vector2(16, 0), 18);
        download.SetActive(false);
        // Added last and at full card size, so it is drawn over everything else on the card and
        // dims it.
        var lockShade = UiKit.Card(card, "Lock", new Vector2(0.5f, 0.5f), Vector2.zero, CardSize, new Color(0.03f, 0.06f, 0.1f, 0.72f));
        UiKit.Icon(lockShade.rectTransform, "Lock Icon", Icons.Lock, Theme.TextSecondary, new Vector2(0.5f, 0.5f), new Vector2(0, 30), 64);
        var hint = UiKit.Label(lockShade.rectTransform, "Lock Text", "Win the previous game to unlock", Theme.CaptionSize,
            Theme.TextSecondary, TextAnchor.MiddleCenter);
        hint.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(CardSize.x - 40, 30));
        // Keeps the template itself off the screen. A copy starts inactive as well and has to be
        // activated to show.
        image.gameObject.SetActive(false);
        return image.gameObject;
    }
}

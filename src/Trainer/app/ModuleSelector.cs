/*
 * Fills the module screen from the repository's modules and reacts to its buttons. Start creates
 * the pages, then one card per module, and shows the first page; DecorateCard decides what a card
 * displays and whether it can be pressed. A press goes through SelectModule, which stores the
 * module in the shared repository before it loads the lobby or the game list. Paging only switches
 * page objects on and off in ShowPage. Templates and panels are set from outside before Start, and
 * many of them may be null.
 */
using Engine;
using Engine.UI;
using Trainer.Case;
using Trainer.Games;
using Trainer.Games.End;

namespace Trainer.App;

/// <summary>
/// The module list: one card per catalogue module, in pages of <see cref="maxModuleButtonCountPerPage"/>,
/// with progress, completion ticks and the special cards ("Sandbox", "Challenges", "Vascular Access",
/// "Instructional Tools"). Card children are found by name, as the card template defines them.
/// </summary>
public sealed class ModuleSelector : MonoBehaviour
{
    public const string InstructorToolsAdDismissedKey = "is_instructor_tools_ad_panel_dismissed";
    public const string InstructionalToolsModule = "Instructional Tools";
    /// <summary>Completion from which a module counts as done and shows its tick.</summary>
    public const float TickCompletion = 0.99f;

    /// <summary>
    /// Used as a divisor for the page count and the card positions, so it must be at least 1 and
    /// set before Start.
    /// </summary>
    public int maxModuleButtonCountPerPage = 3;
    /// <summary>
    /// Affects only the scroll rect's motion; which page is visible depends on ShowPage alone.
    /// </summary>
    public float slideSpeed = 2500;
    public int pageCount;
    public GameObject? buttonTemplate;
    public GameObject? buttonGroupTemplate;
    public RectTransform? scrollViewContent;
    public ScrollRect? scrollRect;
    public RectTransform? canvasRoot;
    public GameObject? optionsPanel;
    public GameObject? instructorToolsAdPanel;
    public GameObject? instructorToolsAdButton;
    public PageIndicator? pageIndicator;
    public Button? slideLeftButton;
    public Button? slideRightButton;
    public string feedbackUrl = TrainerLinks.Feedback;
    /// <summary>Distance between the centres of neighbouring cards on a page (canvas units).</summary>
    public float cardSpacing = 370;

    public readonly List<GameObject> pages = new();
    /// <summary>
    /// Kept in the order of the repository's modules, so one index serves both lists.
    /// </summary>
    public readonly List<Button> moduleButtons = new();
    public int pageIndex;

    /// <summary>
    /// Null when the scene holds no repository: the screen then has one page without cards, and
    /// SelectModule does nothing.
    /// </summary>
    DataRepository? repository;

    void Start()
    {
        repository = FindObjectOfType<DataRepository>();
        var modules = repository?.usModules ?? Array.Empty<UsModule>();
        pageCount = PageCountFor(modules.Length, maxModuleButtonCountPerPage);
        // Preselects the first module so that a selection exists before any click; this also
        // replaces the earlier selection each time the screen starts.
        if (repository != null && modules.Length > 0) repository.selectedUsModule = modules[0];
        BuildButtons(modules);
        if (scrollRect != null) scrollRect.horizontalNormalizedPosition = 0.1f;
        if (pageIndicator != null) pageIndicator.PageCount = pageCount;
        ShowPage(0);
    }

    /// <summary>Pages needed for <paramref name="modules"/> cards at <paramref name="perPage"/> a page (at least one).</summary>
    public static int PageCountFor(int modules, int perPage) => (modules - 1) / perPage + 1;

    /// <summary>
    /// Pages come first because each card is parented to its page by index. Without a page template
    /// there are no pages, and the cards go to the scroll content or, failing that, to this object.
    /// </summary>
    void BuildButtons(UsModule[] modules)
    {
        var pageParent = canvasRoot != null ? canvasRoot : transform;
        for (int p = 0; p < pageCount && buttonGroupTemplate != null; p++)
        {
            var page = Instantiate(buttonGroupTemplate, pageParent, false);
            page.name = "Page " + (p + 1);
            // As first sibling the page is drawn behind the parent's other children, so they stay
            // visible on top of it.
            page.transform.SetAsFirstSibling();
            page.SetActive(p == 0);
            pages.Add(page);
        }
        for (int i = 0; i < modules.Length && buttonTemplate != null; i++)
        {
            var parent = pages.Count > 0 ? pages[i / maxModuleButtonCountPerPage].transform : (Transform?)scrollViewContent ?? transform;
            var card = Instantiate(buttonTemplate, parent, false);
            card.SetActive(true);
            card.name = "Module " + modules[i].name;
            PlaceOnPage(card, i, modules.Length);
            // Each handler needs its own copy: a lambda capturing i would see the loop's final
            // value, and every card would pass modules.Length.
            int index = i;
            var button = card.GetComponent<Button>()!;
            button.onClick.AddListener(() => SelectModule(index));
            moduleButtons.Add(button);
            DecorateCard(card, modules[i], button);
        }
    }

    /// <summary>
    /// Centres a page's cards around x = 0, including a last page that is not full.
    /// </summary>
    void PlaceOnPage(GameObject card, int index, int total)
    {
        int slot = index % maxModuleButtonCountPerPage;
        // The double division gives the index of the page's first card. With 7 modules at 3 a
        // page, index 6 yields 7 - 6 = 1 card on the page, index 4 yields min(3, 7 - 3) = 3.
        int onPage = Math.Min(maxModuleButtonCountPerPage, total - index / maxModuleButtonCountPerPage * maxModuleButtonCountPerPage);
        var rect = card.GetComponent<RectTransform>()!;
        // At spacing 370, three cards stand at -370, 0 and 370, two at -185 and 185, and a single
        // one at 0. The template's height is kept.
        rect.anchoredPosition = new Vector2((slot - (onPage - 1) / 2f) * cardSpacing, rect.anchoredPosition.y);
    }

    /// <summary>
    /// Works in passes whose order matters: the module's kind sets the progress parts first, then
    /// playability, the lobby and the beta badge override them. A child missing from the template
    /// is skipped silently, so renaming one there makes its content disappear without an error.
    /// </summary>
    static void DecorateCard(GameObject card, UsModule module, Button button)
    {
        var t = card.transform;
        var title = t.Find("Panel/Module Name")?.GetComponent<Text>();
        if (title != null) title.text = module.DisplayName;
        string name = module.name;
        var icon = t.Find("Icon")?.GetComponent<Image>();
        if (icon != null) icon.sprite = Icons.ForModule(name);
        var count = t.Find("Panel/Game Count")?.GetComponent<Text>();
        if (count != null) count.text = GameCountText(module);
        // Matches any name containing "Sandbox", while the other special cards need the exact
        // name.
        if (name.Contains("Sandbox"))
        {
            Show(t, "Grad Cap", true);
            Show(t, "Progress Text", false);
        }
        else if (name == "Challenges")
        {
            Show(t, "Grad Cap", false);
            Show(t, "Progress", false);
            Show(t, "Progress Background", false);
            Show(t, "Progress Text", false);
        }
        else
        {
            Show(t, "Grad Cap", false);
            Show(t, "Challenge", false);
            float completion = module.CompletionAmount;
            var progress = t.Find("Progress")?.GetComponent<Image>();
            if (progress != null) progress.fillAmount = completion;
            Show(t, "Tick", completion >= TickCompletion);
            var percent = t.Find("Progress Text")?.GetComponent<Text>();
            // The cast cuts off decimals, so a completion of 0.995 reads "99% complete" although
            // the tick is already shown.
            if (percent != null) percent.text = $"{(int)(completion * 100)}% complete";
        }
        bool hasGames = PlayableGameCount(module) > 0;
        bool isLobby = name == InstructionalToolsModule;
        // The live lesson card opens the lobby rather than a game list, so it stays usable without
        // playable games.
        button.interactable = hasGames || isLobby;
        Show(t, "Panel/Coming Soon", !button.interactable);
        // Has to follow the branches above, since an ordinary module's percentage is still visible
        // at this point.
        if (!button.interactable) Show(t, "Progress Text", false);
        if (isLobby)
        {
            // Live lessons are not scored here: no progress to show.
            Show(t, "Progress", false);
            Show(t, "Progress Background", false);
            Show(t, "Progress Text", false);
        }
        if (name == "Vascular Access" && hasGames)
        {
            // Reuses the "Coming Soon" badge, hidden just above for a playable module, as a "Beta"
            // mark. Without playable games the card keeps the normal badge and stays closed.
            button.interactable = true;
            Show(t, "Panel/Coming Soon", true);
            var badge = t.Find("Panel/Coming Soon")?.GetComponentInChildren<Text>(true);
            if (badge != null) badge.text = "Beta";
        }
    }

    /// <summary>
    /// Games of the module this build can play; a module without any is "Coming Soon" and cannot be opened, as its
    /// games' own cards could not be either.
    /// </summary>
    public static int PlayableGameCount(UsModule module) => module.usGames.Count(g => g is not ComingSoonGame);

    /// <summary>
    /// Mentions playable games only when some but not all are: 5 games with 3 playable read "5
    /// games, 3 playable", while 5 with none playable read just "5 games".
    /// </summary>
    static string GameCountText(UsModule module)
    {
        if (module.name == InstructionalToolsModule) return "Live lessons";
        int total = module.usGames.Length, playable = PlayableGameCount(module);
        string games = total == 1 ? "1 game" : $"{total} games";
        return playable == total || playable == 0 ? games : $"{games}, {playable} playable";
    }

    static void Show(Transform card, string path, bool visible) => card.Find(path)?.gameObject.SetActive(visible);

    /// <summary>
    /// An index out of range, a missing repository or a card that cannot be pressed is ignored, so
    /// a direct call obeys the same rule as a click. The selection is stored before the scene
    /// changes.
    /// </summary>
    public void SelectModule(int index)
    {
        if (repository == null || index < 0 || index >= repository.usModules.Length) return;
        if (!moduleButtons[index].interactable) return;
        repository.selectedUsModule = repository.usModules[index];
        if (repository.usModules[index].name == InstructionalToolsModule) LoadLobby();
        else LoadGameSelector();
    }

    public void LoadLobby() => Invoke(nameof(DoLoadLobby), GlobalSettings.ButtonPressDelay);

    public void DoLoadLobby() => SceneManager.LoadScene(SceneNames.Lobby);

    /// <summary>
    /// Loads at once, whereas the lobby waits for the button delay.
    /// </summary>
    public void LoadGameSelector() => SceneManager.LoadScene(SceneNames.GameSelectorInstructor);

    public void SlideRight()
    {
        // Moving to the right means the content travels left, hence the negative velocity.
        if (scrollRect != null) scrollRect.velocity = new Vector2(-slideSpeed, 0);
        ShowPage(pageIndex + 1);
    }

    public void SlideLeft()
    {
        if (scrollRect != null) scrollRect.velocity = new Vector2(slideSpeed, 0);
        ShowPage(pageIndex - 1);
    }

    /// <summary>
    /// The index is clamped, so sliding past either end stays on the last valid page. Exactly one
    /// page is active afterwards, and the arrows are disabled at the ends; without pages nothing
    /// changes.
    /// </summary>
    public void ShowPage(int index)
    {
        if (pages.Count == 0) return;
        pageIndex = Math.Clamp(index, 0, pages.Count - 1);
        for (int p = 0; p < pages.Count; p++) pages[p].SetActive(p == pageIndex);
        if (pageIndicator != null) pageIndicator.PageIndex = pageIndex;
        if (slideLeftButton != null) slideLeftButton.interactable = pageIndex > 0;
        if (slideRightButton != null) slideRightButton.interactable = pageIndex < pages.Count - 1;
    }

    /// <summary>
    /// Invoke finds its target by name after the delay, so the Do methods must keep taking no
    /// parameters.
    /// </summary>
    public void OpenOptionsPanel() => Invoke(nameof(DoOpenOptionsPanel), GlobalSettings.ButtonPressDelay);

    public void DoOpenOptionsPanel() => optionsPanel?.SetActive(true);

    public void CloseOptionsPanel() => Invoke(nameof(DoCloseOptionsPanel), GlobalSettings.ButtonPressDelay);

    public void DoCloseOptionsPanel() => optionsPanel?.SetActive(false);

    public void OpenInstructorToolsAdPanel() => Invoke(nameof(DoOpenInstructorToolsAdPanel), GlobalSettings.ButtonPressDelay);

    public void DoOpenInstructorToolsAdPanel() => instructorToolsAdPanel?.SetActive(true);

    public void DismissInstructorToolsAdPanel()
    {
        // The dismissal is stored at the press, before the delay, so it counts even if the screen
        // is left before the panel closes.
        PlayerPrefs.SetInt(InstructorToolsAdDismissedKey, 1);
        Invoke(nameof(DoDismissInstructorToolsAdPanel), GlobalSettings.LongButtonPressDelay);
    }

    public void DoDismissInstructorToolsAdPanel() => instructorToolsAdPanel?.SetActive(false);

    public void OpenFeedbackPage() => TrainerLinks.Open(feedbackUrl);
}

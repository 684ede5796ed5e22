/*
 * Builds a paged list of game cards and opens the one the user picks. Start chooses the games from
 * the repository, works out the page count and has BuildPages create the page groups and cards.
 * Update then reads swipes and slides the groups towards positions derived from pageIndex, which
 * ShowPage alone changes. Picking a card stores the game in the repository and, after a short
 * delay, loads either its fact screen or the volume downloader. The lists of games and buttons
 * share one index.
 */
using Engine;
using Engine.UI;
using Trainer.Case;
using Trainer.Games;

namespace Trainer.App;

/// <summary>
/// The game list of the selected module (or the instructor-led games in instructor mode), in pages that can
/// be swiped, with progress, ticks, locks and the progression unlock. Serves both "Game Selector" and
/// "Game Selector Instructor".
/// </summary>
public sealed class GameSelectorInstructor : MonoBehaviour
{
    /// <summary>Horizontal pointer travel (pixels) after which a press becomes a swipe.</summary>
    public const float SwipeThresholdPixels = 32f;
    /// <summary>Speed (canvas units per second) at which the pages slide into place.</summary>
    public const float PageSlideSpeed = 5000f;
    public const string Publisher = "by Quillmarn";

    /// <summary>
    /// Must be above zero, because Start and BuildPages divide by it.
    /// </summary>
    public int maxGameButtonCountPerPage = 2;
    public int pageCount;
    public int pageIndex;
    public GameObject? buttonTemplate;
    public GameObject? buttonGroupTemplate;
    public RectTransform? pagesParent;
    public Text? moduleNameText;
    public Text? publisherText;
    public GameObject? optionsPanel;
    public ScrollRect? scrollRect;
    public Trainer.Games.End.PageIndicator? pageIndicator;
    public Button? previousPageButton;
    public Button? nextPageButton;
    /// <summary>Distance between the centres of neighbouring cards on a page (canvas units).</summary>
    public float cardSpacing = 560;

    public readonly List<UsGame> games = new();
    public readonly List<RectTransform> groups = new();
    public readonly List<Button> gameButtons = new();

    DataRepository? repository;
    Vector2 pressPosition;
    /// <summary>
    /// Set once a press has turned into a swipe, so that one press turns one page at most and its
    /// release does not also open a card.
    /// </summary>
    bool swipedThisPress;

    void Start()
    {
        repository = FindObjectOfType<DataRepository>();
        if (repository == null) return;
        // With no module selected, the first one is taken and also stored in the repository, so
        // later readers see the same choice.
        var module = repository.selectedUsModule ??= repository.usModules.FirstOrDefault();
        if (repository.isInstructorMode) games.AddRange(repository.instructionalGames ?? Array.Empty<UsGame>());
        else if (module?.usGames != null) games.AddRange(module.usGames);
        if (!repository.isInstructorMode && repository.SelectedUsGame == null && games.Count > 0)
            repository.SelectedUsGame = games[0];
        if (moduleNameText != null && module != null)
            moduleNameText.text = module.DisplayName;
        if (publisherText != null) publisherText.text = Publisher;
        // Rounds up: 5 games at 2 per page give (5 - 1) / 2 + 1 = 3 pages. An empty list still
        // gets one page.
        pageCount = games.Count == 0 ? 1 : (games.Count - 1) / maxGameButtonCountPerPage + 1;
        BuildPages();
        if (pageIndicator != null)
        {
            pageIndicator.PageCount = pageCount;
            pageIndicator.PageIndex = 0;
        }
        ShowPageArrows();
    }

    /// <summary>The page arrows are usable only where there is a page to go to.</summary>
    void ShowPageArrows()
    {
        if (previousPageButton != null) previousPageButton.interactable = pageIndex > 0;
        if (nextPageButton != null) nextPageButton.interactable = pageIndex < pageCount - 1;
    }

    /// <summary>Whether a game of the list is open; the first, forced and opened games are, and the first two are recorded as open.</summary>
    public static bool OpenGame(UsGame game, int index)
    {
        // Only index 0 and forced games are recorded as unlocked here; for the rest, the second
        // game included, the existing IsUnlocked value decides.
        if (index == 0 || game.forceUnlock)
        {
            game.IsUnlocked = true;
            return true;
        }
        return game.IsUnlocked;
    }

    void BuildPages()
    {
        var parent = pagesParent != null ? (Transform)pagesParent : transform;
        for (int p = 0; p < pageCount && buttonGroupTemplate != null; p++)
        {
            var group = Instantiate(buttonGroupTemplate, parent, false);
            group.name = "Page " + (p + 1);
            group.SetActive(p == 0);
            groups.Add(group.GetComponent<RectTransform>()!);
        }
        for (int i = 0; i < games.Count && buttonTemplate != null && groups.Count > 0; i++)
        {
            var game = games[i];
            var card = Instantiate(buttonTemplate, groups[i / maxGameButtonCountPerPage], false);
            card.SetActive(true);
            card.name = "Game " + game.gameObject.name;
            int slot = i % maxGameButtonCountPerPage;
            // The last page may be partly filled: with 5 games at 2 per page, game 4 gives min(2,
            // 5 - 4) = 1.
            int onPage = Math.Min(maxGameButtonCountPerPage, games.Count - i / maxGameButtonCountPerPage * maxGameButtonCountPerPage);
            var cardRect = card.GetComponent<RectTransform>()!;
            // Centres the row: two cards at a spacing of 560 sit at -280 and 280, and a single
            // card at 0.
            cardRect.anchoredPosition = new Vector2((slot - (onPage - 1) / 2f) * cardSpacing, cardRect.anchoredPosition.y);
            var t = card.transform;
            SetText(t, "Game Name", game.gameObject.name);
            GamePictureView.Show(t.Find(GameSelectorScreen.PicturePath)?.GetComponent<Image>(), game);
            t.Find("Grad Cap")?.gameObject.SetActive(false);
            t.Find("Challenge")?.gameObject.SetActive(false);
            float completion = game.CompletionAmount;
            var progress = t.Find("Progress")?.GetComponent<Image>();
            if (progress != null) progress.fillAmount = Mathf.Clamp01(completion);
            t.Find("Tick")?.gameObject.SetActive(completion >= 1);
            bool open = OpenGame(game, i);
            bool playable = game is not ComingSoonGame;
            t.Find("Lock")?.gameObject.SetActive(!open);
            t.Find("Coming Soon")?.gameObject.SetActive(!playable);
            // The badge needs a playable game whose volume data cannot yet be opened from the data
            // folder; a game without volume data gets none.
            t.Find(GameSelectorScreen.DownloadBadgeName)?.gameObject.SetActive(playable && game.ctDataPrefab is { } ct
                && !ct.CanOpenGame(Application.persistentDataPath));
            var button = card.GetComponent<Button>()!;
            button.interactable = open && playable;
            // The handler needs its own copy, since a for loop's variable is shared by the
            // closures. Capturing i would leave each card with games.Count, which ChooseGame
            // rejects.
            int index = i;
            button.onClick.AddListener(() => ChooseGame(index));
            gameButtons.Add(button);
        }
    }

    static void SetText(Transform card, string path, string value)
    {
        var text = card.Find(path)?.GetComponent<Text>();
        if (text != null) text.text = value;
    }

    public void ChooseGame(int index)
    {
        if (swipedThisPress || repository == null || index < 0 || index >= games.Count) return;
        // Repeats the lock check for callers that reach this public method without going through
        // the button.
        if (!gameButtons[index].interactable) return;
        repository.SelectedUsGame = games[index];
        Invoke(nameof(DoOpenChosenGame), GlobalSettings.ButtonPressDelay);
    }

    public void DoOpenChosenGame()
    {
        var ctData = repository?.SelectedUsGame?.ctDataPrefab;
        // A game can start at once when it has no volume data, or when that data is embedded or
        // already on disk; otherwise the downloader comes first.
        bool ready = ctData == null || ctData.volumeDataIsEmbedded || ctData.IsVolumeDataOnDisk(Application.persistentDataPath);
        SceneManager.LoadScene(ready ? SceneNames.FactScreen : SceneNames.VolumeDownloader);
    }

    void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SceneManager.LoadScene(SceneNames.ModuleSelector);
            return;
        }
        // Runs before the slide, so a page change made by this frame's swipe starts moving in the
        // same frame.
        HandleSwipe();
        float step = PageSlideSpeed * Time.deltaTime;
        // At 1920 by 1080 this is 1920 * 1.7777778, about 3413 units, which takes about 0.7
        // seconds to cross at PageSlideSpeed.
        float pageWidth = 1080f * Screen.width / Screen.height * 1.7777778f;
        bool settled = true;
        for (int g = 0; g < groups.Count; g++)
        {
            var p = groups[g].anchoredPosition;
            float target = (g - pageIndex) * pageWidth;
            float x = Mathf.MoveTowards(p.x, target, step);
            groups[g].anchoredPosition = new Vector2(x, p.y);
            // The exact comparison works because MoveTowards returns the target itself once it is
            // within one step.
            settled &= x == target;
        }
        // The other pages are hidden only after every group has arrived, so both the leaving and
        // the entering page stay visible during the slide.
        if (settled)
            for (int g = 0; g < groups.Count; g++)
                if (groups[g].gameObject.activeSelf != (g == pageIndex)) groups[g].gameObject.SetActive(g == pageIndex);
    }

    void HandleSwipe()
    {
        Vector2 pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            pressPosition = pointer;
            swipedThisPress = false;
        }
        else if (Input.GetMouseButton(0) && !swipedThisPress && Mathf.Abs(pointer.x - pressPosition.x) > SwipeThresholdPixels)
        {
            swipedThisPress = true;
            // Dragging left goes forward and dragging right goes back; ShowPage clamps the index
            // at both ends.
            ShowPage(pointer.x < pressPosition.x ? pageIndex + 1 : pageIndex - 1);
        }
        else if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0))
        {
            // Not cleared on the frame of the release itself, so a click raised in that frame
            // still finds the flag set.
            swipedThisPress = false;
        }
    }

    public void ShowPage(int index)
    {
        if (groups.Count == 0) return;
        // Wakes all the pages so they can be seen sliding; Update hides the others again once they
        // settle.
        foreach (var group in groups) group.gameObject.SetActive(true);
        pageIndex = Math.Clamp(index, 0, groups.Count - 1);
        if (pageIndicator != null) pageIndicator.PageIndex = pageIndex;
        ShowPageArrows();
    }

    public void NextPage() => ShowPage(pageIndex + 1);

    public void PreviousPage() => ShowPage(pageIndex - 1);

    /// <summary>
    /// The button methods from here on wait ButtonPressDelay and then call their Do counterpart by
    /// name, so a counterpart must keep taking no arguments.
    /// </summary>
    public void ReturnToModuleSelector() => Invoke(nameof(DoReturnToModuleSelector), GlobalSettings.ButtonPressDelay);

    public void DoReturnToModuleSelector() => SceneManager.LoadScene(SceneNames.ModuleSelector);

    public void LoadLobby() => Invoke(nameof(DoLoadLobby), GlobalSettings.ButtonPressDelay);

    public void DoLoadLobby() => SceneManager.LoadScene(SceneNames.Lobby);

    public void OpenOptionsPanel() => Invoke(nameof(DoOpenOptionsPanel), GlobalSettings.ButtonPressDelay);

    public void DoOpenOptionsPanel() => optionsPanel?.SetActive(true);

    public void CloseOptionsPanel() => Invoke(nameof(DoCloseOptionsPanel), GlobalSettings.ButtonPressDelay);

    public void DoCloseOptionsPanel() => optionsPanel?.SetActive(false);
}

/*
 * Runs the simulator screen from start to finish on a test case that carries three authored views.
 * The constructor adds the views to the first ultrasound game's case prefab, selects that game and
 * only then loads the simulator, so the screen builds its bookmark list with them present. The
 * tests then jump, type codes, save views or run the probe guide, and compare the probe's pose and
 * sector with the view they used. Frames advance only when the harness steps or clicks, so a
 * result that needs a frame is checked after one.
 */
using System.Text;
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Tests.App;

namespace Trainer.Tests.SceneControl;

/// <summary>The simulator screen's views panel, view-code field, new bookmarks and the probe guide, on the box patient.</summary>
public class BookmarksTests : IDisposable
{
    readonly TrainerHarness trainer;
    readonly ProbeBookmark[] views;

    public BookmarksTests()
    {
        TestCatalogue.Install();
        trainer = new TrainerHarness(SceneNames.ModuleSelector);
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;
        var game = repository.GetAllUsGames()[0];
        // The game allows depths 40 to 200 and starts at 120.
        views = CaseViews.Add(game.ctDataPrefab!, ("Upper", 40, 150, 150), ("Deep", -60, 0, 260), ("Same Depth", 20, -100, 120));
        // The selection and the views have to be in place before the load, because the scene reads
        // the selected game's case as it starts.
        repository.SelectedUsGame = game;
        SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
        trainer.Step(3);
    }

    public void Dispose()
    {
        // The catalogue hook is static, so it is cleared after the harness is gone to keep it from
        // leaking into the next test class.
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    /// <summary>
    /// These properties search the scene again on each access, so they must not be used before the
    /// simulator has loaded. Passing true also finds inactive objects.
    /// </summary>
    static UltrasoundProbe Probe => Engine.Object.FindObjectOfType<UltrasoundProbe>()!;
    static Bookmarks Panel => Engine.Object.FindObjectOfType<Bookmarks>(true)!;
    static InputField CodeField => Panel.viewCodeInputField!;
    static GameObject PanelCard => TrainerHarness.Find("Simulator Screen/Body Half/Bookmarks Panel");
    static Bounds SectorBounds => Engine.Object.FindObjectOfType<UltrasoundSimulator>()!.sonogramObject!.GetComponent<MeshFilter>()!.sharedMesh!.bounds;

    /// <summary>
    /// The rail button is switched on first and given a frame, since a click needs it on screen.
    /// The click flips the panel, so a second call would close it again.
    /// </summary>
    void OpenPanel()
    {
        TrainerHarness.Find("Simulator Screen/Body Half/Tool Rail/Bookmarks Toggle").SetActive(true);
        trainer.Step();
        trainer.Click("Simulator Screen/Body Half/Tool Rail/Bookmarks Toggle");
    }

    [Fact]
    public void Panel_OneButtonPerCaseView_InOrder_AndTheToggleOpensIt()
    {
        Assert.Equal(["Upper", "Deep", "Same Depth"], Panel.bookmarkButtons.Select(b => b.GetComponentInChildren<Text>(true)!.text));
        Assert.False(PanelCard.activeSelf);
        OpenPanel();
        Assert.True(PanelCard.activeSelf);
        
    }

    [Fact]
    public void ClickingAViewButton_PutsTheProbeThereWithTheViewsSector()
    {
        OpenPanel();
        trainer.Click("Simulator Screen/Body Half/Bookmarks Panel/Bookmark Buttons/Upper");

        Assert.Equal(new Vector3(40, 150, TestCatalogue.SkinFrontZ), Probe.transform.position);
        Assert.True(Quaternion.Angle(CaseViews.IntoTheBody, Probe.transform.rotation) < 0.01f);
        // Angle 60 and near range 12 are what CaseViews.Add gives each view. The far range 150
        // lies within the game's 40 to 200 and so arrives unchanged.
        Assert.Equal((60f, 12f, 150f), (Probe.fov, Probe.RangeMin, Probe.RangeMax));
    }

    [Fact]
    public void Jump_DepthAboveTheGamesMaximum_TakesTheMaximum()
    {
        // The "Deep" view asks for 260, which the jump cuts to the game's limit of 200.
        Panel.GoToBookmark(views[1]);
        Assert.Equal(200f, Probe.RangeMax);
    }

    [Fact]
    public void Jump_SameFarDepthAnotherAngle_RebuildsTheSectorAtTheViewsAngle()
    {
        // The width is taken before the jump. The view's depth equals the starting 120, so only
        // the angle differs, and a sector rebuilt on depth changes alone would keep its old width.
        var before = SectorBounds;
        Assert.Equal(120f, Probe.RangeMax);

        Panel.GoToBookmark(views[2]);

        // The sector shows the view's image at once, not only after the next depth change.
        Assert.Equal(60f, Probe.fov);
        Assert.Equal(120f, Probe.RangeMax);
        Assert.True(SectorBounds.size.x < before.size.x, "the sector is rebuilt at the view's narrower angle");
        // The widest chord of a sector is 2 · radius · sin(half angle): 2 · 120 · sin 30° = 120.
        Assert.Equal(2 * 120f * MathF.Sin(30f * Mathf.Deg2Rad), SectorBounds.size.x, 2);
    }

    [Fact]
    public void CodeField_ShowsTheLiveCode_WithoutChangeEvents_AndVTogglesIt()
    {
        OpenPanel();
        // Counts change events. Refreshing the live code must not raise them, or listeners would
        // take it for typing.
        int changes = 0;
        CodeField.onValueChanged.AddListener(_ => changes++);
        trainer.Step();
        Assert.Equal(ViewCode.Create(Probe.transform.position, Probe.transform.rotation), CodeField.text);
        Panel.GoToBookmark(views[0]);
        trainer.Step();
        // The code is compared as exact text, so the rotation is read from the probe and tiny
        // float differences from the view's own rotation cannot matter.
        Assert.Equal(ViewCode.Create(views[0].transform.position, Probe.transform.rotation), CodeField.text);
        Assert.Equal(0, changes);

        trainer.input.TapKey(KeyCode.V);
        trainer.Step(2);
        Assert.False(CodeField.gameObject.activeSelf);
        trainer.input.TapKey(KeyCode.V);
        trainer.Step(2);
        Assert.True(CodeField.gameObject.activeSelf);

        // Moved while the panel is closed: the field shows the new pose on the frame the panel opens again.
        trainer.Click("Simulator Screen/Body Half/Tool Rail/Bookmarks Toggle");
        Assert.False(PanelCard.activeInHierarchy);
        // The jump is called directly because the closed panel offers no button to click.
        Panel.GoToBookmark(views[1]);
        trainer.Click("Simulator Screen/Body Half/Tool Rail/Bookmarks Toggle");
        Assert.True(PanelCard.activeInHierarchy);
        // No extra step comes before this check, so only the frames run by the click itself can
        // have refreshed the field.
        Assert.Equal(ViewCode.Create(views[1].transform.position, Probe.transform.rotation), CodeField.text);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void CodeField_WhileEdited_KeepsTheTypedText_ThenSubmittingRestoresTheView()
    {
        OpenPanel();
        trainer.Click("Simulator Screen/Body Half/Bookmarks Panel/View Code Field");
        Assert.True(CodeField.isFocused);
        var code = ViewCode.Create(new Vector3(-30, 50, TestCatalogue.SkinFrontZ), CaseViews.IntoTheBody);
        // This code differs from the probe's current pose, so a live refresh during the next two
        // frames would visibly overwrite it.
        CodeField.text = code;
        trainer.Step(2);
        Assert.Equal(code, CodeField.text);

        // A newline submits the single-line field, which applies the code, drops the focus and
        // leaves the error message hidden.
        trainer.input.Type("\n");
        trainer.Step(2);

        Assert.False(CodeField.isFocused);
        Assert.Equal(new Vector3(-30, 50, TestCatalogue.SkinFrontZ), Probe.transform.position);
        Assert.False(Panel.viewCodeMessage!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("%%%")]
    [InlineData("MSMyIzMjMCMw")] // "1#2#3#0#0": the position reads, the rotation is missing
    [InlineData("NSM2Izcjeg==")] // "5#6#7#z"
    public void BadCode_ChangesNothing_AndTheFieldSaysWhy(string code)
    {
        OpenPanel();
        // The pose is kept as values before submitting, so even a partly read code that moved the
        // probe would show up.
        var pose = (Probe.transform.position, Probe.transform.rotation);

        Panel.OnViewCodeSubmitted(code);
        trainer.Step();

        Assert.Equal(pose, (Probe.transform.position, Probe.transform.rotation));
        Assert.True(Panel.viewCodeMessage!.gameObject.activeSelf);
        Assert.StartsWith("This view code cannot be read", Panel.viewCodeMessage.text);
        // The rejected text is replaced by the code of the unchanged pose.
        Assert.Equal(ViewCode.Create(pose.position, pose.rotation), CodeField.text);
        // The parser itself throws, while the submit handler above turns the same failure into a
        // message. ThrowsAny also accepts exceptions derived from FormatException.
        Assert.ThrowsAny<FormatException>(() => Panel.BookmarkFromCode(code));
    }

    [Fact]
    public void SaveView_MakesABookmarkUnderTheScenesBookmarks_WithTheSector_AndAButton()
    {
        // A depth other than the starting 120 shows that the saved view takes the probe's current
        // sector rather than the default.
        Probe.RangeMax = 170;
        OpenPanel();
        trainer.Click("Simulator Screen/Body Half/Bookmarks Panel/Save View Button");

        var holder = GameObject.Find(UltrasoundProbe.BookmarksObjectName)!;
        var saved = holder.GetComponentInChildren<ProbeBookmark>()!;
        Assert.Equal(Probe.transform.position, saved.transform.position);
        Assert.Equal((Probe.fov, Probe.RangeMin, 170f), (saved.fov, saved.rangeMin, saved.rangeMax));
        // Three case views plus the saved one make four buttons, and the new one comes last at
        // index 3.
        Assert.Equal(4, Panel.bookmarkButtons.Count);
        Assert.Equal(saved.gameObject.name, Panel.bookmarkButtons[3].GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void SaveView_StopsWhenTheListIsFull_AndSaysSo()
    {
        OpenPanel();
        // The three case views already fill slots, so the last three of these clicks meet a full
        // list and must add nothing.
        for (int i = 0; i < SimulatorBookmarksPanel.ButtonCapacity; i++)
            trainer.Click("Simulator Screen/Body Half/Bookmarks Panel/Save View Button");

        Assert.Equal(SimulatorBookmarksPanel.ButtonCapacity, Panel.bookmarkButtons.Count);
        // Only saved views live under this scene object; the case's own views are not among its
        // children.
        Assert.Equal(SimulatorBookmarksPanel.ButtonCapacity - views.Length, GameObject.Find(UltrasoundProbe.BookmarksObjectName)!.transform.childCount);
        var save = TrainerHarness.Find("Simulator Screen/Body Half/Bookmarks Panel/Save View Button").GetComponent<Button>()!;
        Assert.False(save.interactable);
        Assert.Equal(SimulatorBookmarksPanel.ListFullText, save.GetComponentInChildren<Text>()!.text);
        Assert.Equal("My View 1", Panel.bookmarkButtons[views.Length].GetComponentInChildren<Text>()!.text);
    }

    static ProbeHelper Guide => GameObject.Find(SceneOptions.ProbeHelperObjectName)!.GetComponent<ProbeHelper>()!;

    /// <summary>Runs the glide to its end; the number of frames it took and how often it reported the snap.</summary>
    (int frames, int snaps) Glide(ProbeBookmark target)
    {
        var guide = Guide;
        int snaps = 0;
        // The handler is never removed, so a second glide in the same test would also raise the
        // first call's counter.
        guide.probeBookmarkSnapped += () => snaps++;
        guide.targetProbeBookmark = target;
        guide.SequenceGamePhoto();
        int frames = 0;
        var grip = GameObject.Find(ProbeHelper.ProbeModelObjectName)!.GetComponent<Renderer>()!;
        // The cap of 1000 frames turns a glide that never ends into a failed assertion below
        // instead of a hang.
        while (guide.aniProbeActive && frames < 1000)
        {
            trainer.Step();
            frames++;
            // The step just taken may have finished the glide, and then input is already released,
            // so the blocked state is checked only while it is still running.
            if (!guide.aniProbeActive) break;
            Assert.True(Engine.Object.FindObjectOfType<Visualizer>()!.inputRelase, "touches are blocked while gliding");
            Assert.Same(guide.mat_probe_immobile, grip.sharedMaterial);
        }
        Assert.False(Engine.Object.FindObjectOfType<Visualizer>()!.inputRelase);
        Assert.Same(guide.mat_probe_normal, grip.sharedMaterial);
        // These extra frames would expose a late second snap. They are not part of the returned
        // frame count.
        trainer.Step(30);
        return (frames, snaps);
    }

    [Fact]
    public void Glide_FromElsewhere_EndsOnTheViewWithItsDepth()
    {
        var (frames, snaps) = Glide(views[0]);

        Assert.Equal(1, snaps);
        // 3.5 seconds at 60 frames a second is 210 frames, with a little room for the first and
        // last frame.
        Assert.InRange(frames, 209, 212);
        Assert.True((Probe.transform.position - views[0].transform.position).magnitude < 0.01f);
        Assert.True(Quaternion.Angle(views[0].transform.rotation, Probe.transform.rotation) < 0.1f);
        Assert.Equal(150f, Probe.RangeMax);
    }

    [Fact]
    public void Glide_StartedOnTheTarget_StillTakesThreeAndAHalfSeconds_AndSnapsOnce()
    {
        // With the probe already on the view there is no distance to cover, yet the duration must
        // stay the same because it is set by time and not by distance.
        Panel.GoToBookmark(views[0]);

        var (frames, snaps) = Glide(views[0]);

        Assert.InRange(frames, 209, 212);
        Assert.Equal(1, snaps);
    }

    [Fact]
    public void Glide_WithoutATarget_DoesNothing()
    {
        // Without a target the sequence must not even become active, since an active glide blocks
        // touches.
        Guide.targetProbeBookmark = null;
        Guide.SequenceGamePhoto();
        Assert.False(Guide.aniProbeActive);
    }
}

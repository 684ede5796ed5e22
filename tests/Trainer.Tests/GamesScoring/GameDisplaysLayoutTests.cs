/*
 * Guards the simulator screen's layout and the camera that draws game markers over the body view.
 * The layout test opens a question challenge, forces the listed displays on together and compares
 * their screen rectangles with the screen edges, the tool rail, the ultrasound fan and one
 * another. The fan has no rectangle, so points of each display are projected into the world and
 * the probe is asked whether it sees them. The overlay test compares the marker camera's settings
 * with those of the body camera.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;
using Trainer.Games.Questions;
using Trainer.Simulation;

namespace Trainer.Tests.GamesScoring;

/// <summary>The games' displays on the simulator screen stay off the sonogram fan, the tool rail and each other.</summary>
public class GameDisplaysLayoutTests
{
    /// <summary>
    /// Paths below the simulator screen. An entry added here takes part in all the layout checks;
    /// the words in its path also decide, through ShownApart, which overlaps are allowed.
    /// </summary>
    static readonly string[] Displays =
    [
        "Body Half/Capture Button", "Body Half/Question Panel", "Body Half/Screen Text", "Sonogram Half/Progress Bar",
        "Sonogram Half/Pie Progress", "Sonogram Half/Scoreboard", "Sonogram Half/Streak Text", "Tutorial Text",
    ];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 700)]
    public void Displays_ShownTogether_OverlapNeitherTheFanNorTheToolRailNorEachOther(int width, int height)
    {
        using var patient = new ScoringPatient(width, height, ("Challenge", "challenge", go =>
        {
            var challenge = go.AddComponent<QuestionChallenge>();
            challenge.candidateTissueNames = ["Liver", "Gallbladder", "Portal Vein", "Rib"];
            return challenge;
        }));
        patient.Open<QuestionChallenge>();
        var rects = new Dictionary<string, Rect>();
        foreach (var path in Displays)
        {
            var display = TrainerHarnessFind(path);
            // Forced on whatever the current game uses, so displays belonging to different games
            // are measured in one pass.
            display.SetActive(true);
            rects[path] = display.GetComponent<RectTransform>()!.GetScreenRect();
        }
        patient.trainer.Step();
        var rail = TrainerHarnessFind("Body Half/Tool Rail").GetComponent<RectTransform>()!.GetScreenRect();
        var simulator = Engine.Object.FindObjectOfType<UltrasoundSimulator>()!;
        var probe = simulator.ultrasoundProbe!;
        var camera = simulator.sonogramCamera!;
        // Distance from the camera to the probe measured along the viewing direction, which
        // ScreenToWorldPoint expects as z. A sideways offset drops out of the dot product: a probe
        // 100 ahead and 30 to the side gives 100.
        var planeDistance = Vector3.Dot(probe.transform.position - camera.transform.position, camera.transform.forward);
        var halfCentre = TrainerHarnessFind("Sonogram Half").GetComponent<RectTransform>()!.GetScreenRect().center;
        // Control for the loop below: if the fan test answered false everywhere, for instance
        // through a wrong plane distance, the loop would pass without testing anything.
        Assert.True(probe.IsPointInProbeView(camera.ScreenToWorldPoint(new Vector3(halfCentre.x, halfCentre.y, planeDistance)), 1f),
            "the sonogram half's centre shows the fan (the check below sees it)");
        foreach (var (path, rect) in rects)
        {
            Assert.True(rect.xMin >= 0 && rect.yMin >= 0 && rect.xMax <= width && rect.yMax <= height, $"{path} {rect} is on the screen");
            Assert.False(rect.Overlaps(rail), $"{path} {rect} overlaps the tool rail {rail}");
            // Samples an 11 by 11 grid that includes the edges, 121 points per display; a display
            // 200 pixels wide is probed every 20 pixels.
            for (var i = 0; i <= 10; i++)
            for (var j = 0; j <= 10; j++)
            {
                var screen = new Vector3(rect.xMin + rect.width * i / 10, rect.yMin + rect.height * j / 10, planeDistance);
                // Points outside the sonogram camera's picture cannot cover the fan, and
                // projecting them through this camera would mean nothing.
                if (!camera.pixelRect.Contains(screen)) continue;
                var onPlane = camera.ScreenToWorldPoint(screen);
                Assert.False(probe.IsPointInProbeView(onPlane, 1f), $"{path} {rect} covers the fan at {screen}");
            }
            // The ordinal comparison takes each pair once and skips a display paired with itself.
            foreach (var (other, otherRect) in rects)
                if (string.CompareOrdinal(path, other) < 0 && !ShownApart(path, other))
                    Assert.False(rect.Overlaps(otherRect), $"{path} {rect} overlaps {other} {otherRect}");
        }
    }

    /// <summary>
    /// The marker layer is in the overlay's mask and absent from the body's, so markers are not
    /// drawn twice. Clearing depth alone keeps the body picture beneath, the higher camera depth
    /// draws the overlay later, and the equal rectangle and position keep markers lined up with the
    /// body.
    /// </summary>
    [Fact]
    public void MarkerOverlay_DrawsOnlyTheGamesMarkers_OverTheBodyView()
    {
        using var patient = new ScoringPatient(("Challenge", "challenge", go =>
        {
            var challenge = go.AddComponent<QuestionChallenge>();
            challenge.candidateTissueNames = ["Liver", "Gallbladder", "Portal Vein", "Rib"];
            return challenge;
        }));
        var game = patient.Open<QuestionChallenge>();
        var body = Camera.main!;
        var overlay = Engine.Object.FindObjectOfType<MarkerOverlayCamera>()!.overlay!;
        Assert.Equal(1 << TrainerLayers.GameMarkers, overlay.cullingMask);
        Assert.Equal(0, body.cullingMask & (1 << TrainerLayers.GameMarkers));
        Assert.Equal(CameraClearFlags.Depth, overlay.clearFlags);
        Assert.True(overlay.depth > body.depth, "the overlay draws after the body view");
        Assert.Equal(body.rect, overlay.rect);
        Assert.Equal(body.transform.position, overlay.transform.position);
        Assert.Equal(TrainerLayers.GameMarkers, game.currentQuestion!.gameObject.layer);
        Assert.Equal(TrainerLayers.GameMarkers, ScoringPatient.Options.swipeUnit!.layer);
    }

    /// <summary>The sweep game's capture button and liver hint never show with the question games' panel and hint line.</summary>
    static bool ShownApart(string a, string b)
    {
        // Matches words in the path and works in either order: the capture button and the question
        // panel may overlap, while the capture button and the streak text may not, since the
        // latter belongs to neither group.
        static bool Sweep(string path) => path.Contains("Capture") || path.Contains("Tutorial");
        static bool Questions(string path) => path.Contains("Question") || path.Contains("Screen Text");
        return (Sweep(a) && Questions(b)) || (Questions(a) && Sweep(b));
    }

    static GameObject TrainerHarnessFind(string path) => Trainer.Tests.App.TrainerHarness.Find("Simulator Screen/" + path);
}

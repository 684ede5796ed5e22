using Engine;
using Trainer.App;
using Trainer.Case;
using Trainer.Games;
using Trainer.Tests.App;
using Trainer.Tests.Simulation;

namespace Trainer.Tests.GamesScoring;

/// <summary>
/// The small test patient (liver, vessel, gallbladder, rib, bowel gas in a soft-tissue body) as a catalogue case
/// for the scoring games: its body is also the skin the probe rides on, and its label volume is rasterised from the
/// same ellipsoids (2 mm cells, later simulation orders painting over earlier ones), so the games' label queries
/// agree with what the slicer cuts. One module holds the games a test asks for, in order.
/// </summary>
public sealed class ScoringPatient : IDisposable
{
    public const float LabelSpacingMm = 2f;

    public readonly TrainerHarness trainer;
    readonly List<UsGame> games = new();

    /// <param name="gameFactories">per game: its object name (title), id and a call that adds and configures its component.</param>
    public ScoringPatient(params (string title, string id, Func<GameObject, UsGame> add)[] gameFactories)
        : this(1280, 720, gameFactories) { }

    public ScoringPatient(int width, int height, params (string title, string id, Func<GameObject, UsGame> add)[] gameFactories)
    {
        StartupObjects.fillCatalogue = repository =>
        {
            games.Clear();
            var ctData = Case(repository.transform);
            var moduleObject = new GameObject("Abdominal");
            moduleObject.transform.SetParent(repository.transform, false);
            var module = moduleObject.AddComponent<UsModule>();
            foreach (var (title, id, add) in gameFactories)
            {
                var go = new GameObject(title);
                go.SetActive(false);
                go.transform.SetParent(moduleObject.transform, false);
                var game = add(go);
                game.id = id;
                game.ctDataPrefab = ctData;
                game.TissuesReference = ctData.tissuesPrefab!.transform;
                game.preferredProbeRange = 160f;
                game.maxAllowedProbeRange = 200f;
                game.minAllowedProbeRange = 60f;
                games.Add(game);
            }
            module.usGames = games.ToArray();
            repository.usModules = [module];
            repository.AssignModules();
        };
        trainer = new TrainerHarness(SceneNames.ModuleSelector, width, height);
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
    }

    public IReadOnlyList<UsGame> Games => games;

    /// <summary>Opens the simulator on the game at <paramref name="index"/> of the module and returns the running copy.</summary>
    public T Open<T>(int index = 0) where T : UsGame
    {
        Engine.Object.FindObjectOfType<DataRepository>()!.SelectedUsGame = games[index];
        SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
        trainer.Step(3);
        return Engine.Object.FindObjectOfType<T>()!;
    }

    public static SceneOptions Options => Engine.Object.FindObjectOfType<SceneOptions>()!;

    /// <summary>Puts the probe at a pose and runs a frame, so the sonogram (and its shadows) show that plane.</summary>
    public void Pose(Vector3 position, Vector3 forward, Vector3 right)
    {
        var probe = Engine.Object.FindObjectOfType<Trainer.Simulation.UltrasoundProbe>()!;
        probe.transform.rotation = Quaternion.LookRotation(forward, Vector3.Cross(forward, right));
        probe.transform.position = position;
        trainer.Step();
    }

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    static CtData Case(Transform holder)
    {
        var template = TestPatient.CreateGame();
        var ctData = template.ctDataPrefab!;
        Engine.Object.Destroy(template.gameObject);
        ctData.gameObject.SetActive(false);
        ctData.transform.SetParent(holder, false);
        var tissues = ctData.tissuesPrefab!;
        tissues.SetActive(false);
        tissues.transform.SetParent(ctData.transform, false);
        var skin = Engine.Object.Instantiate(tissues.transform.Find("Body")!.gameObject, ctData.transform, false);
        skin.name = "Body Surface";
        Engine.Object.Destroy(skin.GetComponent<Tissue>()!);
        ctData.bodySurfacePrefab = skin;
        ctData.volume = Rasterise(tissues, LabelSpacingMm);
        ctData.volumeDataIsEmbedded = true;
        ctData.preferredCameraDistance = 700;
        return ctData;
    }

    /// <summary>The tissues' ellipsoids (centre = local position, radii = mesh extents) as a label grid over the outermost one.</summary>
    public static LabelVolume Rasterise(GameObject tissues, float spacingMm)
    {
        var all = tissues.GetComponentsInChildren<Tissue>(true).OrderBy(t => t.simulationOrder).ToList();
        var outer = Shape(all[0]);
        var min = outer.centre - outer.radii;
        var size = outer.radii * 2;
        int nx = Mathf.CeilToInt(size.x / spacingMm), ny = Mathf.CeilToInt(size.y / spacingMm), nz = Mathf.CeilToInt(size.z / spacingMm);
        var cells = new byte[nx * ny * nz];
        foreach (var tissue in all)
        {
            var (centre, radii) = Shape(tissue);
            for (var k = 0; k < nz; k++)
            for (var j = 0; j < ny; j++)
            for (var i = 0; i < nx; i++)
            {
                var p = min + new Vector3(i + 0.5f, j + 0.5f, k + 0.5f) * spacingMm - centre;
                var q = new Vector3(p.x / radii.x, p.y / radii.y, p.z / radii.z);
                if (q.sqrMagnitude <= 1f) cells[(k * ny + j) * nx + i] = (byte)tissue.label;
            }
        }
        var entries = all.Select(t => new LabelEntry((byte)t.label, t.gameObject.name, (byte)t.acousticClassId, (byte)t.tissueType)).ToList();
        return new LabelVolume(nx, ny, nz, (min.x, min.y, min.z), (spacingMm, spacingMm, spacingMm), entries, cells);
    }

    static (Vector3 centre, Vector3 radii) Shape(Tissue tissue) =>
        (tissue.transform.localPosition, tissue.GetComponent<MeshFilter>()!.sharedMesh!.bounds.extents);
}

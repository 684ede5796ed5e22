/*
 * Builds the modules, games and patient case that the scene tests run on, without loading content.
 * Install stores Fill as the start-up hook, so it has to be called before a trainer starts; Fill
 * then receives the repository and hangs everything below its transform. All games share one
 * patient case. Tests rely on the order, names, counts and ids made here, so a change to the
 * module table reaches their indexes, paths and expected fractions.
 */
using Engine;
using Trainer.App;
using Trainer.Case;
using Trainer.Games;
using Trainer.Games.Sandbox;
using Trainer.SceneControl;

namespace Trainer.Tests.App;

/// <summary>
/// A small hand-built catalogue for scene tests: a box-shaped patient (300 × 600 × 200 mm, skin face at z = 100)
/// holding one box-shaped organ, and modules that exercise the selector's special cards.
/// </summary>
public static class TestCatalogue
{
    /// <summary>
    /// Half the depth of the skin box, which is centred on the origin and so reaches from -100 to
    /// 100 in z.
    /// </summary>
    public const float SkinFrontZ = 100;

    /// <summary>Module names in catalogue order, with their game counts.</summary>
    public static readonly (string name, int games)[] Modules =
    {
        ("Abdominal", 3), ("Sandbox", 1), ("Challenges", 0), ("Vascular Access", 1), ("Instructional Tools", 0),
    };

    /// <summary>The rendered picture the first game carries (64 × 32); the other games have none.</summary>
    public const string PicturedGameId = "game-1";

    /// <summary>
    /// Stores the hook without running it; tests set it back to null when they are done.
    /// </summary>
    public static void Install() => StartupObjects.fillCatalogue = Fill;

    public static void Fill(DataRepository repository)
    {
        var holder = repository.transform;
        var ctData = Case(holder);
        var modules = new List<UsModule>();
        int gameNumber = 0;
        foreach (var (name, count) in Modules)
        {
            var moduleObject = new GameObject(name);
            moduleObject.transform.SetParent(holder, false);
            var module = moduleObject.AddComponent<UsModule>();
            var games = new List<UsGame>();
            // The number runs on across modules: Abdominal gets game-1 to game-3, Sandbox game-4
            // and Vascular Access game-5, while names start again at 1 in each module.
            for (int i = 0; i < count; i++) games.Add(Game(holder, $"{name} Game {i + 1}", $"game-{++gameNumber}", ctData));
            module.usGames = games.ToArray();
            modules.Add(module);
        }
        repository.usModules = modules.ToArray();
        // Called last, because it works on the module list that was just stored.
        repository.AssignModules();
    }

    static Sprite Picture(int width, int height)
    {
        var texture = new Texture2D(width, height) { name = "picture" };
        return Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Makes one sandbox game with its own tissues, pointing at the shared patient case.
    /// </summary>
    static UsGame Game(Transform holder, string name, string id, CtData ctData)
    {
        var go = new GameObject(name);
        // Left inactive, so that the catalogue entry serves as a template and does not run under
        // the repository.
        go.SetActive(false);
        go.transform.SetParent(holder, false);
        var game = go.AddComponent<SandboxGame>();
        game.id = id;
        game.ctDataPrefab = ctData;
        game.description = "A fact about " + name + ".";
        game.showSlicingToggle = true;
        // The preferred range lies midway between the limits of 40 and 200.
        game.preferredProbeRange = 120;
        game.minAllowedProbeRange = 40;
        game.maxAllowedProbeRange = 200;
        var tissues = new GameObject("Tissues with Skin");
        tissues.SetActive(false);
        tissues.transform.SetParent(go.transform, false);
        // Centred at z = 20 and 80 deep, the organ spans -20 to 60 and stays inside the skin box.
        var organ = Box("Liver", new Vector3(0, 0, 20), new Vector3(120, 150, 80), tissues.transform);
        organ.AddComponent<Tissue>().label = 4;
        game.TissuesReference = tissues.transform;
        game.SkinReference = null;
        // One game carries a picture and the rest do not, so both cases are present in the
        // catalogue.
        if (id == PicturedGameId) go.AddComponent<GamePicture>().sprite = Picture(64, 32);
        return game;
    }

    /// <summary>A box patient case named <paramref name="name"/>: its skin box is both its body surface and its tissues.</summary>
    public static CtData Case(Transform holder, string name = "Box Patient")
    {
        var caseObject = new GameObject(name);
        caseObject.SetActive(false);
        caseObject.transform.SetParent(holder, false);
        var ctData = caseObject.AddComponent<CtData>();
        var skin = new GameObject("Body Surface");
        skin.transform.SetParent(caseObject.transform, false);
        // Twice the front distance gives the full depth of 200.
        var surface = Box("Skin", Vector3.zero, new Vector3(300, 600, 2 * SkinFrontZ), skin.transform);
        // The collider uses the same mesh that is drawn, so hits land on the visible skin.
        surface.AddComponent<MeshCollider>().sharedMesh = surface.GetComponent<MeshFilter>()!.sharedMesh;
        ctData.bodySurfacePrefab = skin;
        // The same object serves both roles, so a change to it alters the surface and the tissues
        // alike.
        ctData.tissuesPrefab = skin;
        ctData.volumeDataIsEmbedded = true;
        ctData.preferredCameraDistance = 700;
        return ctData;
    }

    /// <summary>
    /// The centre is relative to the parent, and the box gets a mesh and a material but no
    /// collider; a caller that needs one adds it.
    /// </summary>
    static GameObject Box(string name, Vector3 centre, Vector3 size, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = centre;
        go.AddComponent<MeshFilter>().sharedMesh = ProbeModel.Box(size);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!);
        return go;
    }
}

using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Trainer.Games;
using Trainer.Games.Questions;

namespace Trainer.Case;

/// <summary>
/// Fills the <see cref="DataRepository"/> from the catalogue file (content/catalogue.json): modules in order,
/// each with its games. A game names its type, title, case, fact text, literature reference, the generic game
/// settings ("settings": members of <see cref="UsGame"/>), type-specific members ("fields") and, for view games,
/// the case views it plays ("views", bookmark names). Types the catalogue knows but this build does not play
/// yet become <see cref="ComingSoonGame"/>s. The instructor-led games ("instructionalGames") load the same way into
/// <see cref="DataRepository.instructionalGames"/>; ids are unique across both lists. A game whose picture was rendered gets a <see cref="GamePicture"/>. Problems (a missing case, a duplicate id, an unknown game type, a
/// bad value) are reported by file and entry and the entry is left out; the rest of the catalogue still loads.
/// </summary>
public static class CatalogueLoader
{
    /// <summary>Game types of the catalogue; those without a class in this build load as coming soon.</summary>
    public static readonly IReadOnlyList<string> KnownGameTypes =
    [
        "TutorialGame", "SequenceGame", "SweepGame", "QuestionGame", "QuestionChallenge", "SandboxGame",
        "AnatomyEducationGame", "GuessTheShapeGame", "NeedleInsertionGame", "ArExplorerGame", "InstructionalGame",
    ];

    /// <summary>Folder of the game pictures under the cases folder (rendered by the anatomy builder).</summary>
    public const string PicturesFolder = "pictures";

    /// <summary>Loads the catalogue into <paramref name="repository"/>; returns (and logs) every problem found.</summary>
    /// <param name="casesDir">folder of the case descriptors ("&lt;case&gt;.case.json").</param>
    public static IReadOnlyList<CatalogueError> Load(string cataloguePath, string casesDir, DataRepository repository)
    {
        var errors = new List<CatalogueError>();
        var file = Path.GetFileName(cataloguePath);
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(cataloguePath), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Report([new CatalogueError(file, "(file)", e.Message)]);
        }
        var cases = new Dictionary<string, CtData?>(StringComparer.Ordinal);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var modules = new List<UsModule>();
        var moduleNodes = root?["modules"] as JsonArray;
        if (moduleNodes == null) return Report([new CatalogueError(file, "(file)", "no \"modules\" array")]);
        for (var m = 0; m < moduleNodes.Count; m++)
        {
            var moduleNode = moduleNodes[m] as JsonObject;
            var moduleEntry = $"modules[{m}]";
            string? moduleName;
            int moduleId;
            string? moduleNameText;
            try
            {
                moduleName = moduleNode?["name"]?.GetValue<string>();
                moduleId = moduleNode?["id"]?.GetValue<int>() ?? m + 1;
                moduleNameText = moduleNode?["moduleNameText"]?.GetValue<string>();
            }
            catch (InvalidOperationException e)
            {
                errors.Add(new CatalogueError(file, moduleEntry, e.Message));
                continue;
            }
            if (moduleNode == null || string.IsNullOrWhiteSpace(moduleName))
            {
                errors.Add(new CatalogueError(file, moduleEntry, "a module needs a name"));
                continue;
            }
            var moduleObject = new GameObject(moduleName);
            moduleObject.transform.SetParent(repository.transform, false);
            var module = moduleObject.AddComponent<UsModule>();
            module.id = moduleId;
            module.moduleNameText = moduleNameText;
            var games = new List<UsGame>();
            if (moduleNode["games"] is JsonArray gameNodes)
                for (var g = 0; g < gameNodes.Count; g++)
                {
                    var entry = $"{moduleEntry}.games[{g}] '{gameNodes[g]?["title"]}'";
                    try
                    {
                        var game = LoadGame(gameNodes[g] as JsonObject ?? throw new FormatException("a game must be a JSON object"),
                            casesDir, cases, ids, moduleObject.transform, ContentDir(cataloguePath), errors);
                        games.Add(game);
                    }
                    catch (Exception e) when (e is FormatException or PrefabFormatException or InvalidOperationException or JsonException)
                    {
                        errors.Add(new CatalogueError(file, entry, e.Message));
                    }
                }
            module.usGames = games.ToArray();
            modules.Add(module);
        }
        repository.usModules = modules.ToArray();
        repository.AssignModules();
        var instructional = new List<UsGame>();
        if (root?["instructionalGames"] is JsonArray lessonNodes)
        {
            var holder = new GameObject("Instructional Games");
            holder.transform.SetParent(repository.transform, false);
            for (var g = 0; g < lessonNodes.Count; g++)
            {
                var entry = $"instructionalGames[{g}] '{lessonNodes[g]?["title"]}'";
                try
                {
                    instructional.Add(LoadGame(lessonNodes[g] as JsonObject ?? throw new FormatException("a game must be a JSON object"),
                        casesDir, cases, ids, holder.transform, ContentDir(cataloguePath), errors));
                }
                catch (Exception e) when (e is FormatException or PrefabFormatException or InvalidOperationException or JsonException)
                {
                    errors.Add(new CatalogueError(file, entry, e.Message));
                }
            }
        }
        repository.instructionalGames = instructional.ToArray();
        return Report(errors);
    }

    /// <summary>The folder of the catalogue file, where the games' own content files sit.</summary>
    static string ContentDir(string cataloguePath) => Path.GetDirectoryName(Path.GetFullPath(cataloguePath))!;

    static IReadOnlyList<CatalogueError> Report(List<CatalogueError> errors)
    {
        foreach (var e in errors) Debug.LogError("Catalogue: " + e);
        return errors;
    }

    static UsGame LoadGame(JsonObject node, string casesDir, Dictionary<string, CtData?> cases, HashSet<string> ids, Transform parent, string contentDir,
        List<CatalogueError> errors)
    {
        var id = node["id"]?.GetValue<string>();
        if (string.IsNullOrWhiteSpace(id)) throw new FormatException("a game needs an id");
        if (!ids.Add(id)) throw new FormatException($"duplicate game id '{id}'");
        var typeName = node["type"]?.GetValue<string>() ?? throw new FormatException("a game needs a type");
        var type = GameType(typeName);
        var pending = type == null;
        if (pending && !KnownGameTypes.Contains(typeName)) throw new FormatException($"unknown game type '{typeName}'");
        var caseName = node["case"]?.GetValue<string>() ?? throw new FormatException("a game needs a case");
        var ctData = Case(casesDir, caseName, cases);

        var fields = new JsonObject();
        if (node["settings"] is JsonObject settings) foreach (var (k, v) in settings) fields[k] = v?.DeepClone();
        if (!pending && node["fields"] is JsonObject own) foreach (var (k, v) in own) fields[k] = v?.DeepClone();
        fields["id"] = id;
        fields["description"] = node["description"]?.DeepClone();
        fields["reference"] = node["reference"]?.DeepClone();
        if (pending) fields["gameType"] = typeName;
        var componentType = type ?? typeof(ComingSoonGame);
        var doc = new JsonObject
        {
            ["name"] = node["title"]?.GetValue<string>() ?? id,
            ["components"] = new JsonArray(new JsonObject { ["type"] = componentType.Name, ["fields"] = fields }),
        };
        var loader = new PrefabLoader(n => n == componentType.Name ? componentType : null, (_, path) =>
            throw new PrefabFormatException($"assets are not catalogue values ('{path}')"));
        var gameObject = loader.Load(doc.ToJsonString(), active: false);
        gameObject.transform.SetParent(parent, false);
        var game = gameObject.GetComponent<UsGame>()!;
        game.ctDataPrefab = ctData;
        game.TissuesReference = ctData.tissuesPrefab?.transform;
        game.SkinReference = ctData.bodySurfacePrefab?.transform;
        if (node["views"] is JsonArray views) AssignViews(game, views, ctData, caseName);
        if (game is IAuthoredContentGame authored) authored.LoadContent(contentDir);
        if (game is QuestionGame questionGame) AttachQuestions(questionGame, contentDir, ctData, errors);
        var sprite = GamePicture.Load(Path.Combine(casesDir, PicturesFolder, id + ".png"));
        if (sprite != null) gameObject.AddComponent<GamePicture>().sprite = sprite;
        return game;
    }

    /// <summary>A playable game class of this build by name (a concrete <see cref="UsGame"/>), or null.</summary>
    static Type? GameType(string name) => typeof(UsGame).Assembly.GetTypes().FirstOrDefault(t =>
        t.Name == name && t.IsPublic && !t.IsAbstract && t != typeof(ComingSoonGame) && typeof(UsGame).IsAssignableFrom(t));

    static CtData Case(string casesDir, string name, Dictionary<string, CtData?> cases)
    {
        if (!cases.TryGetValue(name, out var ctData))
        {
            var path = Path.Combine(casesDir, name + CaseLoader.DescriptorExtension);
            try { ctData = File.Exists(path) ? CaseLoader.Load(path) : null; }
            catch (PrefabFormatException e)
            {
                cases[name] = null;
                throw new InvalidOperationException($"case '{name}' does not load: {e.Message}", e);
            }
            if (ctData != null) Engine.Object.DontDestroyOnLoad(ctData.gameObject);
            cases[name] = ctData;
        }
        return ctData ?? throw new InvalidOperationException($"missing case '{name}' (no {name}{CaseLoader.DescriptorExtension} in {casesDir})");
    }

    /// <summary>The game's authored questions (questions/&lt;id&gt;.json beside the catalogue); a game without any is left out.</summary>
    static void AttachQuestions(QuestionGame game, string catalogueDir, CtData ctData, List<CatalogueError> errors)
    {
        var path = QuestionSet.PathFor(catalogueDir, game.id);
        if (!File.Exists(path)) throw new FormatException($"a question game needs its questions in {QuestionSet.FolderName}/{game.id}.json");
        var tissueNames = ctData.tissuesPrefab?.GetComponentsInChildren<Tissue>(true).Select(t => t.gameObject.name).ToHashSet();
        var questions = QuestionSet.Load(path, tissueNames, errors);
        if (questions.Count == 0) throw new FormatException($"{QuestionSet.FolderName}/{game.id}.json holds no usable question");
        QuestionSet.Attach(game, questions);
    }

    /// <summary>Checks the views against the case's bookmarks and gives them to a game that plays views.</summary>
    static void AssignViews(UsGame game, JsonArray views, CtData ctData, string caseName)
    {
        var holder = ctData.bookmarks?.transform;
        var bookmarks = views.Select(v => v?.GetValue<string>() ?? "").Select(name =>
            holder?.Find(name)?.gameObject ?? throw new FormatException($"case '{caseName}' has no view '{name}'")).ToList();
        var member = game.GetType().GetField("probeBookmarks", BindingFlags.Public | BindingFlags.Instance);
        if (member == null || !member.FieldType.IsArray) return;
        var element = member.FieldType.GetElementType()!;
        var array = Array.CreateInstance(element, bookmarks.Count);
        for (var i = 0; i < bookmarks.Count; i++)
            array.SetValue(bookmarks[i].GetComponent(element) ?? throw new FormatException($"view '{bookmarks[i].name}' has no {element.Name}"), i);
        member.SetValue(game, array);
    }
}

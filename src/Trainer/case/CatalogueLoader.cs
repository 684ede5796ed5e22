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
        JsonArray? moduleNodes, lessonNodes;
        try
        {
            if (root is not JsonObject rootObject) return Report([new CatalogueError(file, "(file)", "the catalogue must be a JSON object")]);
            moduleNodes = rootObject["modules"] as JsonArray;
            lessonNodes = rootObject["instructionalGames"] as JsonArray;
            if (lessonNodes == null && rootObject["instructionalGames"] != null)
                errors.Add(new CatalogueError(file, "instructionalGames", "\"instructionalGames\" must be a JSON array"));
        }
        catch (ArgumentException e) { return Report([new CatalogueError(file, "(file)", MessageOf(e))]); }
        if (moduleNodes == null) return Report([new CatalogueError(file, "(file)", "no \"modules\" array"), .. errors]);
        var context = new LoadContext(file, casesDir, ContentDir(cataloguePath), errors);
        var modules = new List<UsModule>();
        for (var m = 0; m < moduleNodes.Count; m++)
        {
            var moduleEntry = $"modules[{m}]";
            try
            {
                modules.Add(LoadModule(moduleNodes[m] as JsonObject, m, moduleEntry, repository, context));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                errors.Add(new CatalogueError(file, moduleEntry, MessageOf(e)));
            }
        }
        repository.usModules = modules.ToArray();
        repository.AssignModules();
        var instructional = new List<UsGame>();
        if (lessonNodes != null)
        {
            var holder = new GameObject("Instructional Games");
            holder.transform.SetParent(repository.transform, false);
            instructional.AddRange(LoadGames(lessonNodes, "instructionalGames", holder.transform, context));
        }
        repository.instructionalGames = instructional.ToArray();
        return Report(errors);
    }

    /// <summary>What every entry of one catalogue load shares: the file, the folders, the cases loaded so far, ids and errors.</summary>
    sealed record LoadContext(string file, string casesDir, string contentDir, List<CatalogueError> errors)
    {
        public readonly Dictionary<string, CaseResult> cases = new(StringComparer.Ordinal);
        public readonly HashSet<string> ids = new(StringComparer.Ordinal);
    }

    /// <summary>A case as loaded once for the whole catalogue: the template, or why it does not load.</summary>
    sealed record CaseResult(CtData? ctData, string? failure);

    static UsModule LoadModule(JsonObject? node, int index, string entry, DataRepository repository, LoadContext context)
    {
        if (node == null) throw new FormatException("a module must be a JSON object");
        var moduleName = Text(node, "name");
        var moduleId = node["id"]?.GetValue<int>() ?? index + 1;
        var moduleNameText = Text(node, "moduleNameText");
        var gameNodes = node["games"];
        if (string.IsNullOrWhiteSpace(moduleName)) throw new FormatException("a module needs a name");
        if (gameNodes != null && gameNodes is not JsonArray) throw new FormatException("\"games\" must be a JSON array");
        var moduleObject = new GameObject(moduleName);
        moduleObject.transform.SetParent(repository.transform, false);
        var module = moduleObject.AddComponent<UsModule>();
        module.id = moduleId;
        module.moduleNameText = moduleNameText;
        module.usGames = gameNodes is JsonArray games ? LoadGames(games, entry + ".games", moduleObject.transform, context).ToArray() : [];
        return module;
    }

    /// <summary>The games of one list; a game that does not load is reported by its place and left out.</summary>
    static List<UsGame> LoadGames(JsonArray nodes, string listEntry, Transform parent, LoadContext context)
    {
        var games = new List<UsGame>();
        for (var g = 0; g < nodes.Count; g++)
        {
            var entry = $"{listEntry}[{g}]{EntryTitle(nodes[g])}";
            try
            {
                games.Add(LoadGame(nodes[g] as JsonObject ?? throw new FormatException("a game must be a JSON object"), entry, parent, context));
            }
            catch (Exception e) when (e is FormatException or PrefabFormatException or InvalidOperationException or JsonException or ArgumentException)
            {
                context.errors.Add(new CatalogueError(context.file, entry, MessageOf(e)));
            }
        }
        return games;
    }

    /// <summary>" 'Title'" for a game entry that has a title, to name it in messages.</summary>
    static string EntryTitle(JsonNode? node)
    {
        try { return (node as JsonObject)?["title"] is JsonValue title ? $" '{title}'" : ""; }
        catch (ArgumentException) { return ""; }
    }

    /// <summary>
    /// The message of an entry's error. A JSON object's members are only read when first asked for, and a key given
    /// twice fails then, as an argument error about the key.
    /// </summary>
    static string MessageOf(Exception e) => e is ArgumentException { ParamName: "key" } ? $"a JSON key appears twice ({e.Message})" : e.Message;

    /// <summary>The folder of the catalogue file, where the games' own content files sit.</summary>
    static string ContentDir(string cataloguePath) => Path.GetDirectoryName(Path.GetFullPath(cataloguePath))!;

    static IReadOnlyList<CatalogueError> Report(List<CatalogueError> errors)
    {
        foreach (var e in errors) Debug.LogError("Catalogue: " + e);
        return errors;
    }

    static UsGame LoadGame(JsonObject node, string entry, Transform parent, LoadContext context)
    {
        var id = Text(node, "id");
        if (string.IsNullOrWhiteSpace(id)) throw new FormatException("a game needs an id");
        if (!ContentPath.IsPlainName(id)) throw new FormatException($"game id '{id}' is not a plain file name");
        if (!context.ids.Add(id)) throw new FormatException($"duplicate game id '{id}'");
        var typeName = Text(node, "type") ?? throw new FormatException("a game needs a type");
        var type = GameType(typeName);
        var pending = type == null;
        if (pending && !KnownGameTypes.Contains(typeName)) throw new FormatException($"unknown game type '{typeName}'");
        var caseName = Text(node, "case") ?? throw new FormatException("a game needs a case");
        if (!ContentPath.IsPlainName(caseName)) throw new FormatException($"case name '{caseName}' is not a plain file name");
        var settings = Member<JsonObject>(node, "settings", "a JSON object");
        var own = Member<JsonObject>(node, "fields", "a JSON object");
        var views = Member<JsonArray>(node, "views", "a JSON array");
        var ctData = Case(caseName, context);

        var fields = new JsonObject();
        if (settings != null) foreach (var (k, v) in settings) fields[k] = v?.DeepClone();
        if (!pending && own != null) foreach (var (k, v) in own) fields[k] = v?.DeepClone();
        fields["id"] = id;
        fields["description"] = node["description"]?.DeepClone();
        fields["reference"] = node["reference"]?.DeepClone();
        if (pending) fields["gameType"] = typeName;
        var componentType = type ?? typeof(ComingSoonGame);
        var doc = new JsonObject
        {
            ["name"] = Text(node, "title") ?? id,
            ["components"] = new JsonArray(new JsonObject { ["type"] = componentType.Name, ["fields"] = fields }),
        };
        var loader = new PrefabLoader(n => n == componentType.Name ? componentType : null, (_, path) =>
            throw new PrefabFormatException($"assets are not catalogue values ('{path}')"));
        var gameObject = loader.Load(doc.ToJsonString(), active: false);
        gameObject.transform.SetParent(parent, false);
        var game = gameObject.GetComponent<UsGame>()!;
        if (ProbeRangeProblem(game) is { } problem)
        {
            context.errors.Add(new CatalogueError(context.file, entry, problem + "; the default probe ranges are kept"));
            game.minAllowedProbeRange = UsGame.DefaultMinAllowedProbeRange;
            game.preferredProbeRange = UsGame.DefaultPreferredProbeRange;
            game.maxAllowedProbeRange = UsGame.DefaultMaxAllowedProbeRange;
        }
        game.ctDataPrefab = ctData;
        game.TissuesReference = ctData.tissuesPrefab?.transform;
        game.SkinReference = ctData.bodySurfacePrefab?.transform;
        if (views != null) AssignViews(game, views, ctData, caseName);
        if (game is Lessons.InstructionalGame lesson) lesson.ctDatas = LessonCases(node, caseName, ctData, context);
        if (game is IAuthoredContentGame authored) authored.LoadContent(context.contentDir);
        if (game is QuestionGame questionGame) AttachQuestions(questionGame, context.contentDir, ctData, context.errors);
        var sprite = GamePicture.Load(Path.Combine(context.casesDir, PicturesFolder, id + ".png"));
        if (sprite != null) gameObject.AddComponent<GamePicture>().sprite = sprite;
        return game;
    }

    /// <summary>An optional text member of an entry; another kind of value is an error naming the member.</summary>
    static string? Text(JsonObject node, string name) =>
        node[name] switch
        {
            null => null,
            JsonValue value when value.TryGetValue<string>(out var text) => text,
            _ => throw new FormatException($"\"{name}\" must be a string"),
        };

    /// <summary>An optional member of a game entry, which must be of the given JSON kind when present.</summary>
    static T? Member<T>(JsonObject node, string name, string kind) where T : JsonNode =>
        node[name] switch
        {
            null => null,
            T value => value,
            _ => throw new FormatException($"\"{name}\" must be {kind}"),
        };

    /// <summary>
    /// Why the game's probe ranges cannot work (a depth that is not a positive finite number, or a preferred depth
    /// outside the allowed ones: the sonogram would show nothing), or null when they are sound.
    /// </summary>
    static string? ProbeRangeProblem(UsGame game)
    {
        (string name, float value)[] ranges =
        [
            (nameof(UsGame.minAllowedProbeRange), game.minAllowedProbeRange),
            (nameof(UsGame.preferredProbeRange), game.preferredProbeRange),
            (nameof(UsGame.maxAllowedProbeRange), game.maxAllowedProbeRange),
        ];
        foreach (var (name, value) in ranges)
            if (!float.IsFinite(value) || value <= 0f || value > MaxProbeRange)
                return $"{name} {value} is not a depth between 0 and {MaxProbeRange} mm";
        if (game.minAllowedProbeRange > game.maxAllowedProbeRange)
            return $"minAllowedProbeRange {game.minAllowedProbeRange} is above maxAllowedProbeRange {game.maxAllowedProbeRange}";
        if (game.preferredProbeRange < game.minAllowedProbeRange || game.preferredProbeRange > game.maxAllowedProbeRange)
            return $"preferredProbeRange {game.preferredProbeRange} is outside {game.minAllowedProbeRange}..{game.maxAllowedProbeRange}";
        return null;
    }

    /// <summary>The deepest probe range a game may allow (mm); far past any body the simulator images.</summary>
    const float MaxProbeRange = 1000f;

    /// <summary>A playable game class of this build by name (a concrete <see cref="UsGame"/>), or null.</summary>
    static Type? GameType(string name) => typeof(UsGame).Assembly.GetTypes().FirstOrDefault(t =>
        t.Name == name && t.IsPublic && !t.IsAbstract && t != typeof(ComingSoonGame) && typeof(UsGame).IsAssignableFrom(t));

    /// <summary>A lesson's cases: its "case" first, then the others of its "cases" list, in order.</summary>
    static CtData[] LessonCases(JsonObject node, string caseName, CtData ctData, LoadContext context)
    {
        var cases = new List<CtData> { ctData };
        foreach (var item in Member<JsonArray>(node, "cases", "a JSON array") ?? [])
        {
            var name = item is JsonValue value && value.TryGetValue<string>(out var text) ? text : throw new FormatException("\"cases\" must list case names");
            if (!ContentPath.IsPlainName(name)) throw new FormatException($"case name '{name}' is not a plain file name");
            if (name != caseName) cases.Add(Case(name, context));
        }
        return cases.ToArray();
    }

    /// <summary>The case template, loaded once per catalogue; a case that fails keeps its reason for every game that uses it.</summary>
    static CtData Case(string name, LoadContext context)
    {
        if (!context.cases.TryGetValue(name, out var result))
        {
            result = LoadCase(name, context.casesDir);
            if (result.ctData != null) Engine.Object.DontDestroyOnLoad(result.ctData.gameObject);
            context.cases[name] = result;
        }
        return result.ctData ?? throw new InvalidOperationException(result.failure);
    }

    static CaseResult LoadCase(string name, string casesDir)
    {
        var path = Path.Combine(casesDir, name + CaseLoader.DescriptorExtension);
        if (!File.Exists(path)) return new CaseResult(null, $"missing case '{name}' (no {name}{CaseLoader.DescriptorExtension} in {casesDir})");
        try { return new CaseResult(CaseLoader.Load(path), null); }
        catch (PrefabFormatException e) { return new CaseResult(null, $"case '{name}' does not load: {e.Message}"); }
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

using Engine;

namespace Trainer.Games;

/// <summary>
/// The persistent catalogue and session state: modules and their games, instructor-led games, the selected
/// module and game, and the role flags. One instance, created with the first scene and never destroyed.
/// </summary>
public class DataRepository : MonoBehaviour
{
    public UsModule[] usModules = [];

    /// <summary>Instructor-led games; they belong to no module.</summary>
    public UsGame[] instructionalGames = [];

    public UsModule? selectedUsModule;
    public UsGame? selectedUsGame;

    public bool isDesktopApp;
    public bool isInstructorMode;
    public bool isSpectatorMode;
    public string? email;
    public string? firebaseUserId;

    public UsGame? SelectedUsGame
    {
        get => selectedUsGame;
        set => selectedUsGame = value;
    }

    private void Start()
    {
        Debug.Log("Identifier: " + Application.identifier);
        Debug.Log("Version: " + Application.version);
        DontDestroyOnLoad(gameObject);
        AssignModules();
    }

    /// <summary>Tells every module game which module lists it.</summary>
    public void AssignModules()
    {
        foreach (var module in usModules)
        foreach (var game in module.usGames)
            game.usModule = module;
    }

    /// <summary>Every game of every module, module by module in catalogue order; instructor-led games are not included.</summary>
    public List<UsGame> GetAllUsGames()
    {
        var all = new List<UsGame>();
        foreach (var module in usModules) all.AddRange(module.usGames);
        return all;
    }

    /// <summary>The game after <paramref name="usGame"/> (by id) in its module; null at a module's end or when not found.</summary>
    public UsGame? GetNextGameInModule(UsGame usGame)
    {
        foreach (var module in usModules)
        {
            for (var i = 0; i + 1 < module.usGames.Length; i++)
            {
                if (module.usGames[i].id == usGame.id) return module.usGames[i + 1];
            }
        }
        return null;
    }

    /// <summary>
    /// The next game after <paramref name="ignore"/>, in the order of <see cref="GetAllUsGames"/> and wrapping
    /// round, that is open and not complete; never <paramref name="ignore"/> itself; null when none.
    /// </summary>
    public UsGame? FindIncompleteGameNext(UsGame? ignore)
    {
        var all = GetAllUsGames();
        var n = all.Count;
        var p = ignore == null ? -1 : all.FindIndex(g => g.id == ignore.id);
        if (p < 0) p = 0;
        for (var k = 1; k < n; k++)
        {
            var game = all[(p + k) % n];
            if (game.IsUnlocked && game.CompletionAmount < 1f) return game;
        }
        return null;
    }

    /// <summary>Logs, once each and in catalogue order, the volume file names of the module games' cases.</summary>
    public void PrintUsedVolumeData()
    {
        var seen = new HashSet<string>();
        foreach (var game in GetAllUsGames())
        {
            var fileName = game.ctDataPrefab != null ? game.ctDataPrefab.volumeFileName : null;
            if (fileName != null && seen.Add(fileName)) Debug.Log(fileName);
        }
    }
}

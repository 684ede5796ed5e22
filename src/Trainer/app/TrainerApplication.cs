using Engine;
using Trainer.Cloud;
using Trainer.Content;
using Trainer.Games.End;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.App;

/// <summary>
/// The trainer's entry point: registers its layers and scenes with the engine, creates the objects that live
/// for the whole run, and loads the first scene. The executable (or a test) creates the host and runs the loop.
/// </summary>
public static class TrainerApplication
{
    /// <summary>The log line written when a scene has loaded (followed by its name).</summary>
    public const string SceneLoadedLog = "scene loaded: ";
    public const string Identifier = "org.quillmarn.ultrasound-trainer";

    /// <summary>Installs the trainer into <paramref name="host"/> and requests the start scene of <paramref name="options"/>.</summary>
    public static void Install(Host host, LaunchOptions options)
    {
        EngineContext.Current = host.context;
        NameApplication(host.context.application);
        DeviceSettings.device = options.device;
        DeviceManager.runDevice = options.device;
        TrainerLayers.Register();
        BodyMaterials.RegisterShaders();
        RegisterScenes();
        SceneManager.sceneLoaded += (scene, _) => Debug.Log(SceneLoadedLog + scene.name);
        SceneManager.sceneLoaded += (scene, _) => Lessons.LessonLink.SceneLoaded(scene.name);
        var content = ContentLocator.Find(options.contentDir);
        ContentLocator.current = content;
        ContentSource.serverAddress = options.contentServer;
        ContentSource.offline = options.offline;
        Platform.Phone.PhoneLink.settings.bindAddress = options.phoneAddress;
        Platform.Phone.PhoneLink.settings.port = options.phonePort;
        if (options.cloudServer != null) Trainer.Cloud.CloudEndpoints.UseServer(options.cloudServer, options.cloudApiKey);
        else Trainer.Cloud.CloudEndpoints.Clear();
        Trainer.Cloud.CloudClient.SignOut();
        Lessons.LessonLink.Close();
        Application.urlOpenFailed += TrainerLinks.ShowAddress;
        if (content != null) StartupObjects.fillCatalogue = ContentLocator.CatalogueFrom(content);
        else Debug.LogError("No content folder with a catalogue was found; the module list stays empty.");
        SelectLaunchGame(options.gameId);
        SimulatorRig.startViewCode = options.viewCode;
        if (options.signInEmail != null) SignInAtLaunch(options.signInEmail, options.signInPassword ?? "");
        Lessons.JoinLesson.pendingCode = options.lessonCode;
        if (options.lessonCode != null) options.startScene = SceneNames.JoinLesson;
        Broadcast.BroadcastSenderPanel.startPairingCode = options.broadcastPairingCode;
        string start = SceneManager.IsSceneRegistered(options.startScene) ? options.startScene : SceneNames.Init;
        if (start != options.startScene)
            Debug.LogWarning($"Scene '{options.startScene}' does not exist; starting at '{SceneNames.Init}'.");
        // A head set goes straight to the room beside the mannequin, as the device switch sends it.
        if (options.device == Device.Other && start == SceneNames.Init) start = SceneNames.UltrasoundSimulatorVr;
        SceneManager.LoadScene(start);
    }

    /// <summary>The names and release number the application reports (the start-up log shows them).</summary>
    static void NameApplication(ApplicationState application)
    {
        application.productName = ScreenChrome.ProductName;
        application.companyName = ScreenChrome.MakerName;
        application.identifier = Identifier;
        var assembly = typeof(TrainerApplication).Assembly;
        var informational = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        // "0.1.0+<commit>": the commit shortened to the seven digits git shows.
        if (informational?.Split('+') is [var release, var commit]) informational = release + "+" + commit[..Math.Min(7, commit.Length)];
        application.version = informational ?? assembly.GetName().Version?.ToString() ?? application.version;
    }

    /// <summary>Selects the game named on the command line, so the start scene opens it.</summary>
    static void SelectLaunchGame(string? gameId)
    {
        if (gameId == null) return;
        var repository = StartupObjects.Ensure();
        var game = repository.GetAllUsGames().Concat(repository.instructionalGames).FirstOrDefault(g => g.id == gameId);
        if (game == null)
        {
            Debug.LogError($"No game with the id '{gameId}' is in the catalogue.");
            return;
        }
        repository.SelectedUsGame = game;
        repository.selectedUsModule = game.usModule;
    }

    public const string SignedInLog = "Signed in as ";

    /// <summary>The instructor sign-in of the command line, in instructor mode from the start as on the sign-in screen.</summary>
    static void SignInAtLaunch(string email, string password)
    {
        var repository = StartupObjects.Ensure();
        repository.isInstructorMode = true;
        CloudClient.SignInWithPassword(email, password, session =>
        {
            repository.firebaseUserId = session.localId;
            repository.email = session.email;
            Debug.Log(SignedInLog + session.email);
        }, reason => Debug.LogError($"Sign-in as {email} failed: {reason}"));
    }

    static void RegisterScenes()
    {
        SceneManager.RegisterScene(SceneNames.Init, InitScreen.Build);
        SceneManager.RegisterScene(SceneNames.SignInInstructorTools, SignInScreen.Build);
        SceneManager.RegisterScene(SceneNames.ModuleSelector, ModuleSelectorScreen.Build);
        SceneManager.RegisterScene(SceneNames.GameSelector, GameSelectorScreen.Build);
        SceneManager.RegisterScene(SceneNames.GameSelectorInstructor, GameSelectorScreen.Build);
        SceneManager.RegisterScene(SceneNames.FactScreen, FactScreenScreen.Build);
        SceneManager.RegisterScene(SceneNames.UltrasoundSimulator, SimulatorScreen.Build);
        SceneManager.RegisterScene(SceneNames.Lobby, LobbyScreen.Build);
        SceneManager.RegisterScene(SceneNames.MainMenu, MainMenuScreen.Build);
        SceneManager.RegisterScene(SceneNames.BrightnessPrompter, BrightnessPrompterScreen.Build);
        SceneManager.RegisterScene(SceneNames.VideoTutorial, VideoTutorialScreen.Build);
        SceneManager.RegisterScene(SceneNames.VolumeDownloader, VolumeDownloaderScreen.Build);
        SceneManager.RegisterScene(SceneNames.LiveDashboard, LiveDashboardScreen.Build);
        SceneManager.RegisterScene(SceneNames.Register, RegisterScreen.Build);
        SceneManager.RegisterScene(SceneNames.LoadingScene, LoadingSceneScreen.Build);
        SceneManager.RegisterScene(SceneNames.ArExplorer, Games.Modes.ArExplorerScreen.Build);
        SceneManager.RegisterScene(SceneNames.BroadcastReceiver, Broadcast.BroadcastReceiverScreen.Build);
        SceneManager.RegisterScene(SceneNames.StudentManagement, StudentManagementScreen.Build);
        SceneManager.RegisterScene(SceneNames.SupportChat, Cloud.Support.SupportChatScreen.Build);
        SceneManager.RegisterScene(SceneNames.UltrasoundSimulatorVr, Mannequin.Room.MannequinRoomScreen.Build);
        SceneManager.RegisterScene(SceneNames.JoinLesson, Lessons.JoinLessonScreen.Build);
    }
}

/*
 * Holds the scene names as constants, so that code which loads a scene, such as SceneOptions or
 * PrivacyConsent, shares one spelling. Some values contain spaces where the constant's name has
 * none, so a value cannot be worked out from its identifier.
 */
namespace Trainer.App;

/// <summary>The exact names of the trainer's scenes; screens, tests and the command line use these strings.</summary>
public static class SceneNames
{
    public const string Init = "Init";
    public const string Register = "Register";
    /// <summary>
    /// PrivacyConsent goes here after consent unless the learner chose to continue without signing
    /// in.
    /// </summary>
    public const string SignInInstructorTools = "SignInInstructorTools";
    public const string MainMenu = "MainMenu";
    public const string LoadingScene = "LoadingScene";
    public const string BrightnessPrompter = "Brightness Prompter";
    /// <summary>
    /// The simulator's way home, and also where its game-selector action leads when the running
    /// game is instructor-led.
    /// </summary>
    public const string ModuleSelector = "Module Selector";
    public const string GameSelectorInstructor = "Game Selector Instructor";
    public const string GameSelector = "Game Selector";
    public const string VolumeDownloader = "Volume Downloader";
    public const string FactScreen = "Fact Screen";
    public const string VideoTutorial = "Video Tutorial";
    /// <summary>
    /// Loading this name again is how SceneOptions restarts the current game.
    /// </summary>
    public const string UltrasoundSimulator = "Ultrasound Simulator";
    public const string ArExplorer = "AR Explorer";
    public const string Lobby = "Lobby";
    public const string LiveDashboard = "Live Dashboard";
    public const string UltrasoundSimulatorVr = "Ultrasound Simulator VR";
    public const string BroadcastReceiver = "Broadcast Receiver";
    public const string StudentManagement = "Student Management";
    public const string SupportChat = "Support Chat";
    public const string JoinLesson = "Join Lesson";
}

namespace Trainer.App;

/// <summary>The settings-store keys the screens own (int 0/1 flags unless noted).</summary>
public static class SettingsKeys
{
    /// <summary>First run: the brightness prompt comes before the module selector (default 1).</summary>
    public const string FirstTime = "is_first_time";
    /// <summary>The privacy-consent step was agreed to.</summary>
    public const string PrivacyConsentGiven = "is_privacy_consent_given";
    /// <summary>The learner chose to go on without signing in; later runs skip the sign-in screen.</summary>
    public const string ContinueWithoutSignIn = "is_continuing_without_sign_in";
    public const string InstructorToolsAdDismissed = "is_instructor_tools_ad_panel_dismissed";
    public const string DisclaimerAccepted = "is_disclaimer_accepted";
    public const string DontShowVideoTutorial = "is_dont_show_video_tutorial_requested";
    public const string TutorialVideoWatched = "is_tutorial_video_watched";
    public const string DontShowHint = "DONTSHOWHINT";
    /// <summary>E-mail of the last successful instructor sign-in (string; no password is ever stored).</summary>
    public const string Email = "email";
    public const string ReviewRequested = "is_review_requested";
    public const string StartedGameCount = "started_game_count";
    public const string SandboxTutorialCompleted = "is_sandbox_tutorial_completed";
}

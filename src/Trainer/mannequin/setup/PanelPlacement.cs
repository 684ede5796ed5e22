using Engine;

namespace Trainer.Mannequin.Setup;

/// <summary>
/// The settings-store keys of the three head-set panels and of the model's scale: each panel's local position,
/// local Euler angles (degrees) and local scale under "smartScreen", "tutorialScreen" or "startButton" + axis
/// + kind ("smartScreenXPosition"); the model's under "modelXScale", "modelYScale", "modelZScale". An absent
/// key reads as the default the caller gives.
/// </summary>
public static class PanelPlacement
{
    public const string SmartScreen = "smartScreen", TutorialScreen = "tutorialScreen", StartButton = "startButton";
    public const string Position = "Position", Rotation = "Rotation", Scale = "Scale";
    public static readonly string[] Panels = [SmartScreen, TutorialScreen, StartButton];
    public static readonly string[] Kinds = [Position, Rotation, Scale];
    static readonly string[] Axes = ["X", "Y", "Z"];

    public static string Key(string panel, string axis, string kind) => panel + axis + kind;

    public static string ModelScaleKey(string axis) => "model" + axis + "Scale";

    /// <summary>Every one of the 27 panel keys, panel by panel.</summary>
    public static IEnumerable<string> AllPanelKeys() =>
        from panel in Panels from kind in Kinds from axis in Axes select Key(panel, axis, kind);

    public static Vector3 Read(string panel, string kind, Vector3 defaults) => new(
        PlayerPrefs.GetFloat(Key(panel, "X", kind), defaults.x),
        PlayerPrefs.GetFloat(Key(panel, "Y", kind), defaults.y),
        PlayerPrefs.GetFloat(Key(panel, "Z", kind), defaults.z));

    public static void Write(string panel, string kind, Vector3 value)
    {
        PlayerPrefs.SetFloat(Key(panel, "X", kind), value.x);
        PlayerPrefs.SetFloat(Key(panel, "Y", kind), value.y);
        PlayerPrefs.SetFloat(Key(panel, "Z", kind), value.z);
    }

    public static Vector3 ReadModelScale(Vector3 defaults) => new(
        PlayerPrefs.GetFloat(ModelScaleKey("X"), defaults.x),
        PlayerPrefs.GetFloat(ModelScaleKey("Y"), defaults.y),
        PlayerPrefs.GetFloat(ModelScaleKey("Z"), defaults.z));

    public static void WriteModelScale(Vector3 scale)
    {
        PlayerPrefs.SetFloat(ModelScaleKey("X"), scale.x);
        PlayerPrefs.SetFloat(ModelScaleKey("Y"), scale.y);
        PlayerPrefs.SetFloat(ModelScaleKey("Z"), scale.z);
        PlayerPrefs.Save();
    }

    /// <summary>Stores the local position, angles and scale of the three panels (a missing panel is skipped).</summary>
    public static void WriteAll(Transform? smartScreen, Transform? tutorialScreen, Transform? startButton)
    {
        foreach (var (panel, transform) in new[] { (SmartScreen, smartScreen), (TutorialScreen, tutorialScreen), (StartButton, startButton) })
        {
            if (transform == null) continue;
            Write(panel, Position, transform.localPosition);
            Write(panel, Rotation, transform.localEulerAngles);
            Write(panel, Scale, transform.localScale);
        }
        PlayerPrefs.Save();
    }
}

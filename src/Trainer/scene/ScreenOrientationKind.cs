namespace Trainer.SceneControl;

/// <summary>How the screen is held: wider than high (landscape) or not (portrait).</summary>
public enum ScreenOrientationKind
{
    Landscape = 0,
    Portrait = 1,
}

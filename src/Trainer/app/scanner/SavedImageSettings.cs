namespace Trainer.App.Scanner;

/// <summary>The scanner settings of a saved frozen image, written beside it as JSON.</summary>
public sealed class SavedImageSettings
{
    public float gainDb;
    public float[] tgcBandsDb = [];
    public float dynamicRangeDb;
    public float frequencyMhz;
    public float focusDepthMm;
    public float depthMm;
    public string game = "";
    /// <summary>When the image was saved, UTC, ISO 8601.</summary>
    public string date = "";
}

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
    /// <summary>Width and height of a pixel of the saved image.</summary>
    public float pixelSizeMm;
    public string game = "";
    /// <summary>When the image was saved, UTC, ISO 8601.</summary>
    public string date = "";
}

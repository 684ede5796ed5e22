using Engine;

namespace Trainer.Simulation;

/// <summary>
/// The render layers the simulator scene uses, with fixed indices so that content, cameras and ray casts agree:
/// "Visualizer" (patient, skin, probe), "Sonogram", "Sonogram Lines", "SlicerBone", "SlicerVein", "Slicer" and
/// the five after it ("Slicer" + simulation order).
/// </summary>
public static class TrainerLayers
{
    public const int Visualizer = 8;
    public const int Sonogram = 9;
    public const int SonogramLines = 10;
    public const int SlicerBone = 11;
    public const int SlicerVein = 12;
    public const int Slicer = 13;
    /// <summary>The games' markers inside the patient: drawn over the body view (the skin would hide them) and
    /// hit by the question markers' tap ray casts alone.</summary>
    public const int GameMarkers = 19;

    /// <summary>Slicer layers after "Slicer" for tissues with a simulation order of 1 to 5.</summary>
    public const int SlicerOrders = 5;

    /// <summary>Every layer index with its name, for registering the names at start-up.</summary>
    public static IReadOnlyList<(int index, string name)> All { get; } =
    [
        (Visualizer, "Visualizer"),
        (Sonogram, "Sonogram"),
        (SonogramLines, "Sonogram Lines"),
        (SlicerBone, "SlicerBone"),
        (SlicerVein, "SlicerVein"),
        (Slicer, "Slicer"),
        (Slicer + 1, "Slicer1"),
        (Slicer + 2, "Slicer2"),
        (Slicer + 3, "Slicer3"),
        (Slicer + 4, "Slicer4"),
        (Slicer + 5, "Slicer5"),
        (GameMarkers, "Game Markers"),
    ];

    /// <summary>Writes the layer names into the engine's table of the current context.</summary>
    public static void Register()
    {
        var names = EngineContext.Current.layerNames;
        foreach (var (index, name) in All) names[index] = name;
    }

    /// <summary>The slicing layer of a tissue that is neither bone nor vessel.</summary>
    public static int SlicerLayerFor(int simulationOrder) => Slicer + simulationOrder;

    public static int Mask(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers) mask |= 1 << layer;
        return mask;
    }

    /// <summary>Every slicing layer: bone, vessels, "Slicer" and the orders after it.</summary>
    public static int AllSlicingLayers
    {
        get
        {
            var mask = Mask(SlicerBone, SlicerVein);
            for (var order = 0; order <= SlicerOrders; order++) mask |= 1 << SlicerLayerFor(order);
            return mask;
        }
    }
}

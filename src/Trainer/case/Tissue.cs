using Engine;

namespace Trainer.Case;

/// <summary>The component on every tissue mesh of a case: its class, label, looks and slicer options.</summary>
public class Tissue : MonoBehaviour
{
    /// <summary>Class of the tissue; chooses its slicer layer.</summary>
    public TissueType tissueType = TissueType.Default;

    /// <summary>Label value of the tissue, compared with the case volume's labels.</summary>
    public int label;

    /// <summary>Id in the tissue acoustic table (<see cref="TissueAcoustics"/>); the slicer writes it into the class buffer.</summary>
    public int acousticClassId = TissueAcoustics.SoftTissue;

    public Color schematicShaderColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color realisticShaderColor = new(1f, 1f, 1f, 1f);

    /// <summary>The tissue's shader before any cross-section change.</summary>
    public Shader? originalShader;

    /// <summary>Offset of the tissue's slicer layer from "Slicer".</summary>
    public int simulationOrder;

    public bool ignoreThisTissueInSlicer;
    public bool hideThisTissueInCrossSection;

    /// <summary>Slicer materials of a vessel: the lumen ("inner" slots) and the wall.</summary>
    public Material? vesselsOutsideSlicerMaterial;
    public Material? vesselsInsideSlicerMaterial;

    /// <summary>Name of the tissue's group.</summary>
    public string? parent;
}

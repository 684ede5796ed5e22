using Engine;
using Trainer.Case;

namespace Trainer.Games;

/// <summary>The mesh of a tissue the games fill with points.</summary>
public static class TissueMeshes
{
    /// <summary>The full mesh where the case has one (the display mesh is a decimated copy of the same solid).</summary>
    public static Mesh? Solid(Tissue tissue) =>
        tissue.GetComponent<TissueGeometry>()?.fullMesh ?? tissue.GetComponent<MeshFilter>()?.sharedMesh;
}

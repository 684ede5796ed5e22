using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// The adult torso case. Its skin is the human base mesh of the assimp-testmodels package when that is installed
/// (BSD-3-clause: derived meshes may be redistributed with the notice in content/THIRD-PARTY-NOTICES.md); without
/// it the builder falls back to a smooth procedural trunk of the same measurements.
/// </summary>
public static class TorsoCase
{
    public const string VolumeName = "adult-torso";
    static readonly Box3 LabelBox = new(new Vec3(-200, -370, -165), new Vec3(200, 330, 125));

    /// <param name="detail">1 for the shipped case; larger values coarsen grids and meshes for fast tests.</param>
    public static CaseDefinition Create(double detail, string? humanMeshPath = HumanBodyMesh.DefaultPath)
    {
        var grid = GridDefinition.Covering(LabelBox, detail);
        var usesHuman = humanMeshPath != null && File.Exists(humanMeshPath);
        TriangleMesh skin;
        BodyVolume body;
        if (usesHuman)
        {
            skin = HumanBodyMesh.Load(humanMeshPath!);
            body = BodyVolume.FromMesh(skin, grid);
        }
        else
        {
            var trunk = ProceduralTrunk.Shape();
            var raw = MarchingTetrahedra.Extract(ScalarGrid.Sample(trunk, 3 * detail));
            TaubinSmoothing.Apply(raw, 8);
            skin = QuadricDecimator.Decimate(raw, 26000);
            body = BodyVolume.FromShape(trunk, grid);
        }
        return new CaseDefinition("Adult Torso", VolumeName, false, TorsoAnatomy.Organs(skin, body, detail), grid,
            preferredCameraDistance: 900, cameraCenterYOffset: 0, TorsoViews.All(), TorsoMotion.Definition,
            CardiacAnatomy.Placement());
    }
}

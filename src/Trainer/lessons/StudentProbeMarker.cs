using Engine;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Lessons;

/// <summary>A student's probe in the host's 3-D view: a probe-sized block in the lesson's marker colour, posed as the student's probe.</summary>
public static class StudentProbeMarker
{
    public static readonly Color MarkerColor = new(0.98f, 0.62f, 0.12f, 1f);

    /// <summary>The block's size (mm): across the transducer face, its thickness, and along the beam.</summary>
    static readonly Vector3 SizeMm = new(40, 14, 18);

    public static GameObject Create(string studentId)
    {
        var marker = new GameObject("Student Probe " + studentId) { layer = TrainerLayers.Visualizer };
        marker.AddComponent<MeshFilter>().sharedMesh = ProbeModel.Box(SizeMm);
        marker.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!) { name = "Student Probe", color = MarkerColor };
        return marker;
    }
}

using Engine;

namespace Trainer.Simulation;

/// <summary>
/// A second fan under the sonogram fan showing the vessel camera's texture, built once for the probe's angle and
/// depth when it starts; it does not follow later depth changes.
/// </summary>
public class FluidsSonogramScript : MonoBehaviour
{
    public UltrasoundProbe? ultrasoundProbe;
    public RenderTexture? slicerRenderTexture;
    public GameObject? parentSonogram;

    private void Start()
    {
        ultrasoundProbe ??= FindObjectOfType<UltrasoundProbe>();
        parentSonogram ??= transform.parent != null ? transform.parent.gameObject : null;
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        var parentFilter = parentSonogram != null ? parentSonogram.GetComponent<MeshFilter>() : null;
        if (parentFilter != null) filter.sharedMesh = parentFilter.mesh;
        if (ultrasoundProbe == null) return;
        var geometry = ultrasoundProbe.Geometry;
        var mesh = SectorMesh.Create(geometry);
        filter.sharedMesh = mesh;
        var fanCollider = gameObject.AddComponent<MeshCollider>();
        var vertices = mesh.vertices;
        var uv = new Vector2[vertices.Length];
        SectorMesh.FillBoundingBoxMapping(geometry, vertices, uv);
        mesh.vertices = vertices;
        mesh.uv = uv;
        mesh.RecalculateBounds();
        fanCollider.sharedMesh = mesh;
    }
}

using Engine;

namespace Trainer.Games.Sweep;

/// <summary>
/// Makes the scan points' markers from the screen's marker template: an inactive object per point that shares the
/// template's mesh and material, so the tens of thousands a large organ needs are cheap to create and cost
/// nothing until they are shown.
/// </summary>
public sealed class ScanMarkers
{
    readonly GameObject? template;
    readonly Transform parent;
    readonly Mesh? mesh;
    readonly Material? material;

    public ScanMarkers(GameObject? template, Transform parent)
    {
        this.template = template;
        this.parent = parent;
        mesh = template?.GetComponent<MeshFilter>()?.sharedMesh;
        material = template?.GetComponent<MeshRenderer>()?.sharedMaterial;
    }

    /// <summary>An inactive marker at the world position; null when the screen has no template.</summary>
    public GameObject? Create(Vector3 position)
    {
        if (template == null) return null;
        var marker = new GameObject(template.name) { layer = template.layer };
        marker.SetActive(false);
        marker.transform.SetParent(parent, false);
        marker.transform.position = position;
        marker.transform.localScale = template.transform.localScale;
        if (mesh != null) marker.AddComponent<MeshFilter>().sharedMesh = mesh;
        if (material != null) marker.AddComponent<MeshRenderer>().sharedMaterial = material;
        return marker;
    }
}

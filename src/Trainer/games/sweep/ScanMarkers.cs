using Engine;

namespace Trainer.Games.Sweep;

/// <summary>
/// Makes the scan points' markers from the screen's marker template: an inactive object per point that gets the
/// template's shared mesh and material only when it is first shown, so the tens of thousands a large organ needs
/// are cheap to create (components are the costly part) and cost nothing until they are captured.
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
        return marker;
    }

    /// <summary>Shows a marker, giving it the template's looks the first time.</summary>
    public void Show(GameObject marker)
    {
        if (marker.GetComponent<MeshFilter>() == null)
        {
            if (mesh != null) marker.AddComponent<MeshFilter>().sharedMesh = mesh;
            if (material != null) marker.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        marker.SetActive(true);
    }
}

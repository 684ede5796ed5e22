using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// Naming tissues in the 3-D view: a tap (press and release without a drag, away from the handles and the
/// screen's controls) names the tissue drawn under the pointer in the screen's join text.
/// </summary>
public sealed partial class Visualizer
{
    /// <summary>How deep under the skin's surface a tissue still counts as the skin a tap on opaque skin names (mm).</summary>
    public const float SkinTissueDepthMm = 4f;

    bool tissueTapping;
    Vector2 tissueTapStart;

    /// <summary>Gives every displayed tissue a collider on its shown mesh, so a tap can find what is drawn under it.</summary>
    void AddTissueColliders()
    {
        foreach (var tissue in AllTissues())
        {
            if (tissue.GetComponent<Collider>() != null) continue;
            var mesh = tissue.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh != null) tissue.gameObject.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
    }

    void TrackTissueTap(Vector2 pointer)
    {
        if (Input.GetMouseButtonDown(0))
        {
            var camera = visualizationCamera;
            tissueTapping = Input.touchCount <= 1 && !isVolumeSelected && !isRotationHandleSelected && !isRollHandleSelected
                && camera != null && camera.pixelRect.Contains(pointer) && !IsOtherUiUnder(pointer);
            tissueTapStart = pointer;
        }
        else if (tissueTapping && (pointer - tissueTapStart).magnitude > Sonogram.TapSlopPixels)
        {
            tissueTapping = false;
        }
        if (!Input.GetMouseButtonUp(0) || !tissueTapping) return;
        tissueTapping = false;
        var tissue = PickTissueAt(pointer);
        if (tissue != null) Sonogram.ShowSelection(sceneOptions?.joinText, tissue.gameObject.name);
    }

    /// <summary>
    /// Shortens a ray (from its origin, up to <paramref name="maxDistance"/>) to the part that lies on the side of
    /// the probe plane a cut keeps, where the body is drawn; false when no part of it is. Without a cut the ray
    /// stays whole.
    /// </summary>
    public bool ClipToShownSide(ref Ray ray, ref float maxDistance)
    {
        if (!isCrossSectionsEnabled || ultrasoundProbeRef == null) return true;
        var plane = ultrasoundProbeRef.transform;
        float sign = positiveDirection ? 1 : -1;
        float side = sign * Vector3.Dot(plane.up, ray.origin - plane.position);
        float approach = sign * Vector3.Dot(plane.up, ray.direction);
        if (side < 0)
        {
            // The ray starts on the removed side: what shows starts where it enters the kept side.
            if (approach <= 0 || -side / approach >= maxDistance) return false;
            float entry = -side / approach;
            ray = new Ray(ray.GetPoint(entry), ray.direction);
            maxDistance -= entry;
        }
        else if (approach < 0)
        {
            maxDistance = Mathf.Min(maxDistance, side / -approach);
        }
        return true;
    }

    /// <summary>
    /// The tissue drawn at a screen point of the 3-D view: the nearest shown tissue along the view ray, in front of
    /// the opaque skin and on the side of the probe plane that stays while cross-sections are on (a cut tissue
    /// shows its inside there); null where no tissue shows.
    /// </summary>
    public Tissue? PickTissueAt(Vector2 screenPoint)
    {
        var camera = visualizationCamera;
        if (camera == null) return null;
        var ray = camera.ScreenPointToRay(screenPoint);
        float maxDistance = float.PositiveInfinity;
        if (!ClipToShownSide(ref ray, ref maxDistance)) return null;
        Tissue? nearest = null;
        float nearestDistance = maxDistance;
        // Opaque skin hides what lies behind it; the tissue that forms the skin itself (its display mesh kept a
        // little under the skin's) is what a tap on the skin names.
        if (IsSkinShown() && !isTranparencyOn && surfaceMeshCollider != null && surfaceMeshCollider.Raycast(ray, out var skinHit, maxDistance))
            nearestDistance = skinHit.distance + SkinTissueDepthMm;
        foreach (var hit in Physics.RaycastAll(ray, maxDistance, 1 << TrainerLayers.Visualizer))
        {
            var tissue = hit.collider?.GetComponent<Tissue>();
            var renderer = tissue?.GetComponent<Renderer>();
            if (tissue == null || renderer == null || !renderer.enabled || !tissue.gameObject.activeInHierarchy) continue;
            if (hit.distance < nearestDistance)
            {
                nearest = tissue;
                nearestDistance = hit.distance;
            }
        }
        return nearest;
    }
}

/*
 * Checks each frame until the model has at least one mesh renderer, then fits its own object once
 * under their joint bounds and stops.
 */
using Engine;

namespace Trainer.Mannequin.Room;

/// <summary>Fits the examination table under the patient model once the model's meshes are in place.</summary>
public sealed class RoomTable : MonoBehaviour
{
    public const float TopThicknessMm = 40, MarginMm = 80;

    public Transform? model;
    public bool fitted;

    void LateUpdate()
    {
        if (fitted || model == null) return;
        var renderers = model.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Length == 0) return;
        var bounds = renderers[0].bounds;
        foreach (var renderer in renderers) bounds.Encapsulate(renderer.bounds);
        // Half the thickness below the lowest point: with that point at y = 0 the centre goes to
        // -20, so a unit-high mesh has its top at 0.
        transform.position = new Vector3(bounds.center.x, bounds.min.y - TopThicknessMm / 2, bounds.center.z);
        transform.localScale = new Vector3(bounds.size.x + 2 * MarginMm, TopThicknessMm, bounds.size.z + 2 * MarginMm);
        fitted = true;
    }
}

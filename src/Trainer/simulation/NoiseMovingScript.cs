/*
 * Each frame, takes the slice camera's viewport origin and its two viewport axes in world space
 * and writes them to the material that Start picked.
 */
using Engine;

namespace Trainer.Simulation;

/// <summary>Anchors the noise pattern of the sonogram quad to the slice camera through three shader vectors.</summary>
public class NoiseMovingScript : MonoBehaviour
{
    public MeshRenderer? screenQuadMeshRenderer;
    public Material? material;
    public Camera? sliceCamera;
    public float multiplyValue = 1f;

    private void Start()
    {
        // A renderer's material replaces one assigned beforehand; without a renderer the assigned
        // one stays in use.
        if (screenQuadMeshRenderer != null) material = screenQuadMeshRenderer.material;
    }

    private void Update()
    {
        // On this early return the shader keeps the vectors it last received.
        if (material == null || sliceCamera == null || sliceCamera.targetTexture == null) return;
        var width = sliceCamera.targetTexture.width;
        var height = sliceCamera.targetTexture.height;
        var origin = sliceCamera.ViewportToWorldPoint(Vector3.zero);
        // Normalizing drops the texture's size, leaving a direction whose length is set by
        // multiplyValue alone.
        var xAxis = (sliceCamera.ViewportToWorldPoint(new Vector3(width, 0f, 0f)) - origin).normalized * multiplyValue;
        var yAxis = (sliceCamera.ViewportToWorldPoint(new Vector3(0f, height, 0f)) - origin).normalized * multiplyValue;
        material.SetVector("_RectOrigin", new Vector4(origin.x, origin.y, origin.z, 0f));
        material.SetVector("_RectXAxis", new Vector4(xAxis.x, xAxis.y, xAxis.z, 0f));
        material.SetVector("_RectYAxis", new Vector4(yAxis.x, yAxis.y, yAxis.z, 0f));
    }
}

/*
 * Builds the fan-shaped sector that hangs under the probe and keeps its mesh, collider, edge
 * markers and sonogram camera in step with the probe's scan geometry. CreateEmptySonogram has to
 * run before UpdateSonogramBounds, as Start does, because the second only refills the mesh that
 * the first made. The vertex array is shared: it is filled for the current geometry, then read to
 * place the markers. Changes set isDirty, which makes LateUpdate ask for a new image.
 */
using System.Collections;
using Engine;

namespace Trainer.Simulation;

public partial class UltrasoundSimulator
{
    public const string OrientationMarkerName = "Sonogram Orientation Marker";
    public const string RedLineName = "Sonogram Red Line";
    public const string GreenLineName = "Sonogram Green Line";

    private const float MarkerOffset = 10f;
    private const float SonogramCameraDistance = 10f;
    private readonly Vector3[] sectorVertices = new Vector3[SectorMesh.VertexCount];
    private readonly Vector2[] sectorUv = new Vector2[SectorMesh.VertexCount];

    /// <summary>Whether the sonogram is shown mirrored left-right (the game's setting, toggled by <see cref="FlipSonogram"/>).</summary>
    public bool isMirrored;

    /// <summary>The probe's sector geometry in millimetres.</summary>
    public ScanGeometry Geometry => ultrasoundProbe == null ? new ScanGeometry(90f, 10f, 160f) : ultrasoundProbe.Geometry;

    private Mesh? SectorMeshInstance => sonogramObject != null ? sonogramObject.GetComponent<MeshFilter>()?.sharedMesh : null;

    /// <summary>Creates the sector under the probe, hangs the sonogram camera on it and shows the slice image.</summary>
    public void CreateEmptySonogram(bool flipHorizontal = false)
    {
        if (ultrasoundProbe == null || sonogramPrefab == null) return;
        var probe = ultrasoundProbe.transform;
        sonogramObject = Instantiate(sonogramPrefab, probe.position,
            Quaternion.LookRotation(probe.forward, probe.up), probe);
        // The quarter turn lays the sector's local y axis, the depth direction of its mesh, along
        // the probe's forward axis.
        sonogramObject.transform.Rotate(90f, 0f, 0f, Space.Self);
        sonogramObject.SetActive(true);
        if (sonogramCamera != null)
        {
            var cameraTransform = sonogramCamera.transform;
            cameraTransform.position = probe.position;
            // A turn is enough here, without the move FlipSonogram makes: UpdateSonogramBounds
            // later backs the camera off along its own, already turned, axis.
            if (flipHorizontal)
            {
                cameraTransform.Rotate(0f, 180f, 0f, Space.Self);
                isMirrored = !isMirrored;
            }
            // Keeps the world pose while parenting, so the camera follows the probe from here on;
            // SetBeamVisible also finds the sector's renderer through this parent.
            cameraTransform.SetParent(sonogramObject.transform, true);
        }
        var filter = sonogramObject.GetComponent<MeshFilter>() ?? sonogramObject.AddComponent<MeshFilter>();
        filter.sharedMesh = SectorMesh.Create(Geometry);
        ShowSliceOnSector();
        var sectorCollider = sonogramObject.GetComponent<MeshCollider>() ?? sonogramObject.AddComponent<MeshCollider>();
        sectorCollider.sharedMesh = filter.sharedMesh;
    }

    /// <summary>Rebuilds the sector for the probe's angle and depth and places the markers, cameras and slicing plane.</summary>
    public void UpdateSonogramBounds()
    {
        var mesh = SectorMeshInstance;
        if (mesh == null || ultrasoundProbe == null) return;
        var geometry = Geometry;
        var half = geometry.HalfAngleRadians;
        // The vertices come first: the image mapping and PlaceMarkers both read them.
        SectorMesh.FillVertices(geometry, sectorVertices);
        SectorMesh.FillBoundingBoxMapping(geometry, sectorVertices, sectorUv);
        PlaceMarkers(half);
        mesh.vertices = sectorVertices;
        mesh.uv = sectorUv;
        mesh.RecalculateBounds();
        var sectorCollider = sonogramObject!.GetComponent<MeshCollider>();
        // Assigned again even though it is the same mesh, since a collider does not pick up
        // vertices edited in place.
        if (sectorCollider != null) sectorCollider.sharedMesh = mesh;
        var sector = sonogramObject!.transform;
        var centre = sector.TransformPoint(mesh.bounds.center);
        if (sonogramCamera != null)
        {
            // Orthographic size is half the view's height: a half width of 80 mm gives 90, a
            // margin of 10 around the sector.
            sonogramCamera.orthographicSize = geometry.HalfWidthMm + MarkerOffset;
            // Starting from the centre each time keeps the backing off below from adding up over
            // repeated calls.
            sonogramCamera.transform.position = centre;
            // In front of the sector's face, where the camera looks from.
            sonogramCamera.transform.Translate(0f, -0.003f, -SonogramCameraDistance, Space.Self);
        }
        if (slicingPlane != null) slicingPlane.FitTo(geometry);
        if (UltrasoundProbeReference != null)
        {
            var probe = ultrasoundProbe.transform;
            probe.position = UltrasoundProbeReference.position;
            probe.rotation = UltrasoundProbeReference.rotation;
            probe.localScale = UltrasoundProbeReference.localScale;
        }
        isDirty = true;
    }

    /// <summary>
    /// Relies on the vertex order: the first two are the near and far ends of the left edge, the
    /// last two those of the right edge.
    /// </summary>
    private void PlaceMarkers(float half)
    {
        var sector = sonogramObject!.transform;
        var leftInner = sectorVertices[0];
        var leftOuter = sectorVertices[1];
        var rightInner = sectorVertices[SectorMesh.VertexCount - 2];
        var rightOuter = sectorVertices[SectorMesh.VertexCount - 1];
        var marker = sector.Find(OrientationMarkerName);
        if (marker != null)
        {
            marker.localPosition = leftInner;
            marker.Translate(-MarkerOffset, 0f, 0f, Space.Self);
        }
        PlaceLine(sector.Find(RedLineName), leftInner, leftOuter, half);
        PlaceLine(sector.Find(GreenLineName), rightInner, rightOuter, -half);
    }

    /// <summary>
    /// Stretches a line along one slanted edge. With inner (-3, 3), outer (-63, 63) and a half
    /// angle of 45°, it sits at (-33, 33), leans 45° towards -x and gets a y scale of about 84.9,
    /// so a line one unit tall spans the edge exactly.
    /// </summary>
    private static void PlaceLine(Transform? line, Vector3 inner, Vector3 outer, float angleRadians)
    {
        if (line == null) return;
        line.localPosition = (inner + outer) / 2f;
        line.localRotation = Quaternion.AngleAxis(angleRadians * Mathf.Rad2Deg, Vector3.forward);
        line.localScale = new Vector3(1f, (outer - inner).magnitude, 1f);
    }

    /// <summary>Mirrors the sector image left-right by turning the sonogram camera, then redraws the markers.</summary>
    public void FlipSonogram()
    {
        if (sonogramCamera != null)
        {
            var cameraTransform = sonogramCamera.transform;
            cameraTransform.Rotate(0f, 180f, 0f, Space.Self);
            var local = cameraTransform.localPosition;
            // Moves the turned camera to the other side of the sector; left in place it would face
            // away from it.
            cameraTransform.localPosition = new Vector3(local.x, local.y, -local.z);
        }
        // Changes together with the camera's turn, because CaptureShownImage mirrors the saved
        // picture by this flag alone.
        isMirrored = !isMirrored;
        isDirty = true;
        StartCoroutine(UpdateMarkersCamera());
    }

    /// <summary>Renders the markers camera once: activate, render, deactivate, all in one step.</summary>
    public IEnumerator UpdateMarkersCamera()
    {
        if (markersCamera != null)
        {
            markersCamera.gameObject.SetActive(true);
            markersCamera.Render();
            markersCamera.gameObject.SetActive(false);
        }
        // Nothing is yielded before this, so the render is already done when StartCoroutine
        // returns.
        yield break;
    }
}

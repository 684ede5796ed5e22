using Engine;
using Engine.UI;

namespace Trainer.Simulation;

/// <summary>On the sector: a tap on it names the tissue under the pointer in the screen's join text.</summary>
public class Sonogram : MonoBehaviour
{
    private const float PickDistance = 1000f;

    /// <summary>
    /// The slicer's tissue layers in pick order, a later one winning: "Slicer" + 0 … 5, then bones and vessels,
    /// which lie inside the other tissues and are drawn over them.
    /// </summary>
    private static readonly int[] PickLayers = OrderedPickLayers();

    // A plain loop: LINQ over ints has no ahead-of-time code and was JIT-compiled in the simulator's first frame.
    private static int[] OrderedPickLayers()
    {
        var layers = new int[TrainerLayers.SlicerOrders + 3];
        for (var order = 0; order <= TrainerLayers.SlicerOrders; order++) layers[order] = TrainerLayers.SlicerLayerFor(order);
        layers[^2] = TrainerLayers.SlicerBone;
        layers[^1] = TrainerLayers.SlicerVein;
        return layers;
    }

    public UltrasoundSimulator? ultrasoundSimulator;

    /// <summary>The screen's join text that shows the selection (wired by the screen's control hub).</summary>
    public Text? joinText;

    /// <summary>The tissue object named by the last pick (null when none).</summary>
    public GameObject? selectedTissue;

    /// <summary>A press that moves farther than this (pixels) before its release is a drag, not a tap.</summary>
    public const float TapSlopPixels = 10f;

    private bool tapping;
    private Vector2 tapStart;

    private void Start() => ultrasoundSimulator = FindObjectOfType<UltrasoundSimulator>();

    /// <summary>A tap (press and release without a drag) on the sector names the tissue under it.</summary>
    private void Update()
    {
        Vector2 pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            tapping = PressIsOnSector();
            tapStart = pointer;
        }
        else if (tapping && (pointer - tapStart).magnitude > TapSlopPixels)
        {
            tapping = false;
        }
        if (!Input.GetMouseButtonUp(0) || !tapping) return;
        tapping = false;
        OnMouseDown();
    }

    /// <summary>
    /// Whether the pointer is on the fan: its point in the fan's plane lies in the image (tested on the fan's shape itself, so a point on the seam between two of the
    /// mesh's triangles, as down the centre line, counts too).
    /// </summary>
    private bool PressIsOnSector()
    {
        var sonogramCamera = ultrasoundSimulator != null ? ultrasoundSimulator.sonogramCamera : null;
        if (sonogramCamera == null || ultrasoundSimulator == null || !sonogramCamera.gameObject.activeInHierarchy) return false;
        if (!sonogramCamera.pixelRect.Contains(Input.mousePosition)) return false;
        var local = transform.InverseTransformPoint(PointerPoint(sonogramCamera));
        return ultrasoundSimulator.Geometry.Contains(local.x, local.y);
    }

    /// <summary>
    /// A tap on the sector: nothing while the pointer is over a UI element, else the tissue pick; where no tissue
    /// mesh is under the pointer, the case's label grid names what is there.
    /// </summary>
    public void OnMouseDown()
    {
        if (IsPointerOverUi()) return;
        if (PickTissueNew() == null) PickTissue();
    }

    private static bool IsPointerOverUi()
    {
        var events = EventSystem.current;
        if (events == null) return false;
        return Input.touchCount > 0 ? events.IsPointerOverGameObject(Input.GetTouch(0).fingerId) : events.IsPointerOverGameObject();
    }

    /// <summary>
    /// Casts from the pointer's point in the image plane across it, against each slicer tissue layer in turn (<see cref="PickLayers"/>); a
    /// tissue whose hit normal points along the ray (the ray starts inside that tissue) is selected, a later layer
    /// replacing an earlier one.
    /// </summary>
    public GameObject? PickTissueNew()
    {
        var sonogramCamera = ultrasoundSimulator != null ? ultrasoundSimulator.sonogramCamera : null;
        if (sonogramCamera == null) return null;
        var ray = PointerRay(sonogramCamera);
        GameObject? selection = null;
        foreach (var layer in PickLayers)
        {
            // Every tissue of the layer is tested, not only the nearest surface: another tissue's near face must
            // not hide the one the point lies in. Of nested tissues on one layer the innermost is left first.
            var nearestExit = float.PositiveInfinity;
            foreach (var hit in Physics.RaycastAll(ray, PickDistance, 1 << layer))
            {
                if (Vector3.Dot(hit.normal, ray.direction) <= 0f || hit.collider == null || hit.distance >= nearestExit) continue;
                nearestExit = hit.distance;
                selection = hit.collider.gameObject;
            }
        }
        if (selection != null)
        {
            selectedTissue = selection;
            ShowSelection(selection.name);
        }
        return selection;
    }

    /// <summary>Names the label of the case's label grid under the pointer.</summary>
    public void PickTissue()
    {
        if (ultrasoundSimulator == null || ultrasoundSimulator.sonogramCamera == null) return;
        var point = PointerPoint(ultrasoundSimulator.sonogramCamera);
        var label = ultrasoundSimulator.GetLabelIndex(point);
        var labels = ultrasoundSimulator.tissueLabels;
        if (label >= 0 && label < labels.Length) ShowSelection(labels[label].name);
        ultrasoundSimulator.IsDirty = true;
    }

    private void ShowSelection(string tissueName) => ShowSelection(joinText, tissueName);

    /// <summary>Restarts the join text's appearance with "<b>name</b> selected." and logs the name; a nameless entry shows nothing.</summary>
    public static void ShowSelection(Text? joinText, string tissueName)
    {
        if (joinText == null || string.IsNullOrEmpty(tissueName)) return;
        joinText.gameObject.SetActive(false);
        joinText.gameObject.SetActive(true);
        joinText.text = "<b>" + tissueName + "</b> selected.";
        Debug.Log(tissueName + SelectedLog);
    }

    /// <summary>Ends the log line written when a tap names a tissue ("Liver selected").</summary>
    public const string SelectedLog = " selected";

    private static Vector3 PointerPoint(Camera sonogramCamera)
    {
        var pointer = Input.mousePosition;
        return sonogramCamera.ScreenToWorldPoint(new Vector3(pointer.x, pointer.y, -sonogramCamera.transform.localPosition.z));
    }

    private static Ray PointerRay(Camera sonogramCamera) =>
        new(PointerPoint(sonogramCamera), sonogramCamera.transform.forward);
}

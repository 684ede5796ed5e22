using Engine;
using Engine.UI;

namespace Trainer.Simulation;

/// <summary>On the sector: a press on it names the tissue under the pointer in the screen's join text.</summary>
public class Sonogram : MonoBehaviour
{
    private const float PickDistance = 1000f;

    public UltrasoundSimulator? ultrasoundSimulator;

    /// <summary>The screen's join text that shows the selection (wired by the screen's control hub).</summary>
    public Text? joinText;

    /// <summary>The tissue object named by the last pick (null when none).</summary>
    public GameObject? selectedTissue;

    private void Start() => ultrasoundSimulator = FindObjectOfType<UltrasoundSimulator>();

    private void Update()
    {
        if (!Input.GetMouseButtonDown(0) || !PressIsOnSector()) return;
        OnMouseDown();
    }

    private bool PressIsOnSector()
    {
        var sectorCollider = GetComponent<Collider>();
        var sonogramCamera = ultrasoundSimulator != null ? ultrasoundSimulator.sonogramCamera : null;
        if (sectorCollider == null || sonogramCamera == null) return false;
        return sectorCollider.Raycast(PointerRay(sonogramCamera), out _, PickDistance);
    }

    /// <summary>A press on the sector: nothing while the pointer is over a UI element, else the tissue pick.</summary>
    public void OnMouseDown()
    {
        if (IsPointerOverUi()) return;
        PickTissueNew();
    }

    private static bool IsPointerOverUi()
    {
        var events = EventSystem.current;
        if (events == null) return false;
        return Input.touchCount > 0 ? events.IsPointerOverGameObject(Input.GetTouch(0).fingerId) : events.IsPointerOverGameObject();
    }

    /// <summary>
    /// Casts from the pointer's point in the image plane across it, against each slicer tissue layer in turn; a
    /// hit whose normal points along the ray (the ray starts inside that tissue) selects it, a later layer
    /// replacing an earlier one.
    /// </summary>
    public GameObject? PickTissueNew()
    {
        var sonogramCamera = ultrasoundSimulator != null ? ultrasoundSimulator.sonogramCamera : null;
        if (sonogramCamera == null) return null;
        var ray = PointerRay(sonogramCamera);
        GameObject? selection = null;
        for (var i = 0; i <= TrainerLayers.SlicerOrders; i++)
        {
            if (Physics.Raycast(ray, out var hit, PickDistance, 1 << TrainerLayers.SlicerLayerFor(i))
                && Vector3.Dot(hit.normal, ray.direction) > 0f && hit.collider != null)
                selection = hit.collider.gameObject;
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

    private void ShowSelection(string tissueName)
    {
        if (joinText == null) return;
        joinText.gameObject.SetActive(false);
        joinText.gameObject.SetActive(true);
        joinText.text = "<b>" + tissueName + "</b> selected.";
    }

    private static Vector3 PointerPoint(Camera sonogramCamera)
    {
        var pointer = Input.mousePosition;
        return sonogramCamera.ScreenToWorldPoint(new Vector3(pointer.x, pointer.y, -sonogramCamera.transform.localPosition.z));
    }

    private static Ray PointerRay(Camera sonogramCamera) =>
        new(PointerPoint(sonogramCamera), sonogramCamera.transform.forward);
}

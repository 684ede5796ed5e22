namespace Engine.UI;

/// <summary>One graphic under a screen point; results are ordered top-most first.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    /// <summary>Sorting order of the root canvas the graphic is on.</summary>
    public int sortingOrder;
    /// <summary>Draw order of the graphic within its canvas (later is on top).</summary>
    public int depth;
    public Vector2 screenPosition;

    public readonly bool isValid => gameObject != null;
}

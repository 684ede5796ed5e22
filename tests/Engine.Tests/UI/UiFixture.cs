using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small canvases on a fresh headless host; the screen is 1920 × 1080 unless a test says otherwise.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly Host host;
    public readonly Canvas canvas;
    public readonly EventSystem eventSystem;

    public UiFixture(int width = 1920, int height = 1080)
    {
        host = Host.CreateHeadless(width, height);
        canvas = CreateCanvas("Canvas", 0);
        eventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
    }

    public ScriptedInputSource input => host.input!;

    public static Canvas CreateCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>A child with point anchors at the parent's bottom-left and pivot at its own bottom-left, so
    /// <paramref name="rect"/> is its place in the parent's units measured from the parent's lower-left corner.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Rect rect)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var t = (RectTransform)go.transform;
        t.SetParent(parent, false);
        t.anchorMin = Vector2.zero;
        t.anchorMax = Vector2.zero;
        t.pivot = Vector2.zero;
        t.sizeDelta = rect.size;
        t.anchoredPosition = rect.position;
        return t;
    }

    public static T Create<T>(string name, Transform parent, Rect rect) where T : Component =>
        CreateRect(name, parent, rect).gameObject.AddComponent<T>();

    public T Create<T>(string name, Rect rect) where T : Component => Create<T>(name, canvas.transform, rect);

    public void Dispose() => host.Dispose();
}

using Engine;
using Engine.UI;

namespace Trainer.Desktop.Demo;

/// <summary>UI building blocks of the demo scenes, placed in screen pixels from the bottom-left corner.</summary>
public static class DemoUi
{
    /// <summary>A screen canvas at one UI unit per pixel, with the event system that routes the pointer to it.</summary>
    public static Canvas Canvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        if (Engine.Object.FindObjectOfType<EventSystem>() == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    public static RectTransform Rect(string name, Transform parent, Rect rect)
    {
        var t = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        t.SetParent(parent, false);
        t.anchorMin = Vector2.zero;
        t.anchorMax = Vector2.zero;
        t.pivot = Vector2.zero;
        t.sizeDelta = rect.size;
        t.anchoredPosition = rect.position;
        return t;
    }

    public static Text Label(string name, Transform parent, Rect rect, string text, int fontSize, Color color)
    {
        var label = Rect(name, parent, rect).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.raycastTarget = false;
        return label;
    }

    public static Image Panel(string name, Transform parent, Rect rect, Color color)
    {
        var image = Rect(name, parent, rect).gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>A button with a coloured background and a centred caption.</summary>
    public static Button Button(string name, Transform parent, Rect rect, string caption, Color color)
    {
        var background = Panel(name, parent, rect, color);
        var button = background.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        var label = Label("Text", background.transform, new Rect(0, 0, rect.width, rect.height), caption, 28, Color.black);
        label.alignment = TextAnchor.MiddleCenter;
        return button;
    }
}

using Engine;
using Engine.UI;

namespace Trainer.SceneControl;

/// <summary>
/// A label whose letters run clockwise along a circle of radius <see cref="radius"/> × <see cref="scaleFactor"/>
/// whose centre lies that far below the text's origin. Each letter is a child text placed where its centre
/// bends to and turned with the circle.
/// </summary>
public sealed class CurvedText : MonoBehaviour
{
    public string text = "";
    public float radius = 0.5f;
    public float wrapAngle = 360;
    public float scaleFactor = 100;
    public int fontSize = 22;
    public Color color = Color.white;

    public float _radius = -1;
    public float _scaleFactor = -1;
    public float _circumference = -1;

    readonly List<Text> glyphs = new();
    string builtText = "";

    public float Circumference
    {
        get
        {
            if (_radius != radius || _scaleFactor != scaleFactor || _circumference < 0)
            {
                _radius = radius;
                _scaleFactor = scaleFactor;
                _circumference = radius * 2 * Mathf.PI * scaleFactor;
            }
            return _circumference;
        }
    }

    /// <summary>Distance between neighbouring letters' centres along the circle.</summary>
    public float LetterAdvance => fontSize * 0.62f;

    /// <summary>The space the letters take before bending (each letter box is a font size wide): what must stay
    /// on screen, unlike the rectangle, which spans the whole circumference.</summary>
    public Vector2 InkSize => text.Length == 0 ? Vector2.zero : new Vector2(LetterAdvance * (text.Length - 1) + fontSize, fontSize * 1.4f);

    /// <summary>Where a point (x, y) of the flat text lands on the circle.</summary>
    public Vector3 BendVertex(Vector2 vertex)
    {
        float r = radius * scaleFactor;
        var up = Quaternion.AngleAxis(-360f * vertex.x / Circumference, Vector3.forward) * Vector3.up;
        return up * (vertex.y + r) + new Vector3(0, -r, 0);
    }

    void Update()
    {
        if (radius <= 0) radius = 0.001f;
        if (scaleFactor <= 0) scaleFactor = 0.001f;
        var rect = GetComponent<RectTransform>();
        if (rect != null) rect.sizeDelta = new Vector2(Circumference * wrapAngle / 360f, rect.sizeDelta.y);
        if (builtText != text) BuildGlyphs();
        LayoutGlyphs();
    }

    void BuildGlyphs()
    {
        foreach (var glyph in glyphs) Destroy(glyph.gameObject);
        glyphs.Clear();
        foreach (char c in text)
        {
            var go = new GameObject("Glyph " + c, typeof(RectTransform));
            go.transform.SetParent(transform, false);
            var glyph = go.AddComponent<Text>();
            glyph.text = c.ToString();
            glyph.fontSize = fontSize;
            glyph.alignment = TextAnchor.MiddleCenter;
            glyph.fontStyle = FontStyle.Bold;
            go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(fontSize, fontSize * 1.4f);
            glyphs.Add(glyph);
        }
        builtText = text;
    }

    void LayoutGlyphs()
    {
        float advance = LetterAdvance;
        float start = -advance * (glyphs.Count - 1) / 2f;
        for (int i = 0; i < glyphs.Count; i++)
        {
            float x = start + i * advance;
            var p = BendVertex(new Vector2(x, 0));
            var rect = glyphs[i].rectTransform;
            rect.anchoredPosition = new Vector2(p.x, p.y);
            rect.localRotation = Quaternion.AngleAxis(-360f * x / Circumference, Vector3.forward);
            glyphs[i].color = color;
        }
    }
}

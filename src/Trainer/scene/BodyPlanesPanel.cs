using Engine;
using Engine.UI;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>Names, at each edge of the sonogram, the anatomical direction that edge faces.</summary>
public sealed class BodyPlanesPanel : MonoBehaviour
{
    public Camera? sonogramCamera;
    public Text? topText;
    public Text? bottomText;
    public Text? leftText;
    public Text? RightText;

    public Vector3[] bodyDirections =
    {
        new(0, 1, 0), new(0, -1, 0), new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1),
    };

    public string[] bodyDirectionLabels =
    {
        "S<color=grey>uperior</color>", "I<color=grey>nferior</color>", "L<color=grey>eft</color>",
        "R<color=grey>ight</color>", "A<color=grey>nterior</color>", "P<color=grey>osterior</color>",
    };

    void Update()
    {
        if (sonogramCamera == null) return;
        var up = sonogramCamera.transform.up;
        flipper ??= sonogramCamera.GetComponent<SonogramFlipper>();
        // The camera's mirror (when on) shows its right on the screen's left.
        var screenRight = flipper != null && flipper.enabled ? -sonogramCamera.transform.right : sonogramCamera.transform.right;
        SetText(topText, ClosestLabel(up));
        SetText(bottomText, ClosestLabel(-up));
        SetText(leftText, ClosestLabel(-screenRight));
        SetText(RightText, ClosestLabel(screenRight));
    }

    SonogramFlipper? flipper;

    static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>The label whose direction has the largest dot product with <paramref name="direction"/>; earlier entries win ties.</summary>
    public string ClosestLabel(Vector3 direction)
    {
        string best = "Default";
        float bestDot = float.NegativeInfinity;
        for (int i = 0; i < bodyDirections.Length; i++)
        {
            float dot = Vector3.Dot(bodyDirections[i], direction);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = bodyDirectionLabels[i];
            }
        }
        return best;
    }
}

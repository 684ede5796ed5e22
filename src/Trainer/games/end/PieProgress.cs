using Engine;
using Engine.UI;

namespace Trainer.Games.End;

/// <summary>A radial timer; while the remaining fill is low but not empty it ticks.</summary>
public sealed class PieProgress : MonoBehaviour
{
    public Image? image;
    public Text? text;
    public AudioSource? tickSound;
    public float TickSoundThreshold = 0.25f;

    public float Value
    {
        get => image?.fillAmount ?? 0;
        set { if (image != null) image.fillAmount = value; }
    }

    public string Text
    {
        get => text?.text ?? "";
        set { if (text != null) text.text = value; }
    }

    public Color Color
    {
        set
        {
            if (text != null) text.color = value;
            if (image != null) image.color = value;
        }
    }

    /// <summary>Whether the tick should sound for a fill: above 0 and below the threshold.</summary>
    public bool ShouldTick => Value > 0 && Value < TickSoundThreshold;

    void Update()
    {
        if (tickSound == null) return;
        if (ShouldTick)
        {
            if (!tickSound.isPlaying) tickSound.Play();
        }
        else
        {
            tickSound.Stop();
        }
    }
}

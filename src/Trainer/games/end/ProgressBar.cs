using Engine;
using Engine.UI;

namespace Trainer.Games.End;

/// <summary>A segmented bar: the shown progress (percent) eases toward its target and fills the segments in order.</summary>
public sealed class ProgressBar : MonoBehaviour
{
    /// <summary>Most percentage points the shown value moves per second.</summary>
    public const float SpeedPercentPerSecond = 25f;

    public Image[] bars = Array.Empty<Image>();
    public float targetProgress;
    public float progress;

    public void SetProgress(float targetProgress, bool immediate)
    {
        this.targetProgress = targetProgress;
        if (immediate) progress = targetProgress;
    }

    void Update()
    {
        progress = Mathf.MoveTowards(progress, targetProgress, SpeedPercentPerSecond * Time.deltaTime);
        for (int i = 0; i < bars.Length; i++)
            if (bars[i] != null) bars[i].fillAmount = SegmentFill(progress, i, bars.Length);
    }

    /// <summary>Fill of segment <paramref name="index"/> of <paramref name="count"/>, each 100 / count (whole) points wide.</summary>
    public static float SegmentFill(float progress, int index, int count)
    {
        int w = 100 / count;
        float lower = w * index;
        float upper = w * (index + 1);
        if (progress > upper) return 1;
        if (progress < lower) return 0;
        return Mathf.Clamp01((progress - lower) / w);
    }
}

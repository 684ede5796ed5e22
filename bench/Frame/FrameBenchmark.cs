/*
 * Measures the time and allocation of one headless frame, first with the spinning behaviours alone
 * and then with a canvas of widgets added to the same host. Run times a direct loop over the
 * spinners' Update methods as the baseline, then host.Step, then calls BuildCanvas and times
 * host.Step again. The order matters: the canvas stays in the scene once built, so the
 * behaviours-only figures have to be taken before it.
 */
using Bench.Harness;
using Engine;
using Engine.UI;

namespace Bench.Frame;

/// <summary>
/// One headless frame of the host with 2,000 behaviours and 200 UI widgets (a canvas of images, texts and buttons),
/// against a plain loop calling the same 2,000 Update methods directly. The frame includes the headless camera and
/// canvas phases.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    const int behaviourCount = 2000;
    const int widgetCount = 200;

    public string Name => "Frame";

    public IEnumerable<Figure> Run()
    {
        using var host = Host.CreateHeadless();
        var spinners = new Spinner[behaviourCount];
        for (var i = 0; i < behaviourCount; i++) spinners[i] = new GameObject($"spinner {i}").AddComponent<Spinner>();
        host.Step();
        var baseline = Measure.MedianMicroseconds(() =>
        {
            foreach (var spinner in spinners) spinner.Update();
        }, runs: 101, warmup: 20);
        var behavioursOnly = Measure.MedianMicroseconds(host.Step, runs: 101, warmup: 20);
        var behavioursOnlyBytes = Measure.AllocatedBytes(host.Step);

        BuildCanvas();
        host.Step();
        var withUi = Measure.MedianMicroseconds(host.Step, runs: 101, warmup: 20);
        var withUiBytes = Measure.AllocatedBytes(host.Step);

        yield return new Figure($"frame, {behaviourCount} behaviours", behavioursOnly, baseline, "us");
        yield return new Figure($"frame, {behaviourCount} behaviours + {widgetCount} widgets", withUi, baseline, "us");
        // A zero baseline makes the printed ratio 1 when the frame allocates nothing and NaN when
        // it allocates anything.
        yield return new Figure($"frame allocation, {behaviourCount} behaviours", behavioursOnlyBytes, 0, "bytes");
        yield return new Figure($"frame allocation, {behaviourCount} behaviours + {widgetCount} widgets", withUiBytes, 0, "bytes");
    }

    static void BuildCanvas()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        for (var i = 0; i < widgetCount; i++)
        {
            var widget = new GameObject($"widget {i}", typeof(RectTransform));
            widget.transform.SetParent(canvas.transform, false);
            var rect = (RectTransform)widget.transform;
            // Lays the widgets out in 20 columns and 10 rows: widget 45 is in column 5 of row 2,
            // so it stands at (300, 60).
            rect.anchoredPosition = new Vector2(i % 20 * 60, i / 20 * 30);
            rect.sizeDelta = new Vector2(50, 24);
            // Cycles through the three kinds, which gives 67 images, 67 texts and 66 buttons out
            // of 200.
            switch (i % 3)
            {
                case 0:
                    widget.AddComponent<Image>();
                    break;
                case 1:
                    widget.AddComponent<Text>().text = $"label {i}";
                    break;
                default:
                    widget.AddComponent<Image>();
                    widget.AddComponent<Button>();
                    break;
            }
        }
    }
}

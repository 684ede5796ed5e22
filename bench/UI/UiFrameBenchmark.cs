using Bench.Harness;
using Engine;
using Engine.Tests.UI;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// One headless frame with a canvas of 200 widgets (a scroll view of 40 rows, each a button with a label, a
/// toggle with its box, check mark and label, all laid out by a vertical layout group), with the pointer moving
/// over the rows, beside the same frame with the canvas switched off.
/// </summary>
public sealed class UiFrameBenchmark : IBenchmark
{
    private const int Rows = 40;

    public string Name => "ui.frame";

    public IEnumerable<Figure> Run()
    {
        using var host = Host.CreateHeadless(1280, 720);
        Canvas canvas = TestWidgets.CreateCanvas("Canvas");
        ScrollRect scroll = TestWidgets.CreateScrollView("List", canvas.transform, horizontal: false, vertical: true, size: new Vector2(900, 1000));
        scroll.content!.gameObject.AddComponent<VerticalLayoutGroup>().childForceExpandHeight = false;
        for (int i = 0; i < Rows; i++)
        {
            RectTransform row = TestWidgets.CreateRect($"Row {i}", scroll.content);
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
            row.gameObject.AddComponent<HorizontalLayoutGroup>();
            TestWidgets.CreateButton("Open", row, $"<b>Module</b> {i}");
            TestWidgets.CreateToggle("Done", row, "Done");
        }
        int widgets = canvas.GetComponentsInChildren<Graphic>().Length;

        var frame = 0;
        void Step()
        {
            host.input!.MoveTo(new Vector2(300, 100 + frame++ % 500));
            host.Step();
        }

        double withUi = Measure.MedianMicroseconds(Step, runs: 101, warmup: 300);
        long bytesWithUi = Measure.AllocatedBytes(Step);
        canvas.gameObject.SetActive(false);
        double withoutUi = Measure.MedianMicroseconds(Step, runs: 101, warmup: 300);
        long bytesWithoutUi = Measure.AllocatedBytes(Step);

        yield return new Figure($"ui.frame ({widgets} graphics) vs frame without the canvas", withUi, withoutUi, "us");
        yield return new Figure("ui.frame allocation vs frame without the canvas", bytesWithUi, bytesWithoutUi, "bytes");
    }
}

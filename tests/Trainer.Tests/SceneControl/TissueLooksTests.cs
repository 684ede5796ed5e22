/*
 * Opens the sandbox scene and checks the tissue colours at two places where a user meets them: the
 * pixels of the rendered slice and the swatches of the tissue legend. Both tests take the expected
 * colours from the scene's own Tissue components, so a changed palette needs no edit here. Look
 * switches go through SceneOptions and Visualizer and are followed by scene steps before anything
 * is read back. The realistic flag is static and shared between scenes, which is why the class
 * resets it after each test.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Case;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Tests.GameModes;

namespace Trainer.Tests.SceneControl;

/// <summary>The torso's tissue colours in the realistic look and in the tissue legend (needs the generated content).</summary>
public class TissueLooksTests : IDisposable
{
    /// <summary>
    /// The flag is static and outlives the scene, so a test that turned it on would otherwise leave
    /// the next one starting in the realistic look.
    /// </summary>
    public void Dispose() => SlicerTissue.isRealistic = false;

    /// <summary>
    /// Counts colours coarsely: integer division by 16 puts nearby shades in one bin, so red 200
    /// and 207 both become 12. Slight shading of one tissue therefore adds few extra colours.
    /// </summary>
    static int Distinct(IEnumerable<Color32> pixels, Func<Color32, bool> keep) =>
        pixels.Where(keep).Select(p => (p.r / 16, p.g / 16, p.b / 16)).Distinct().Count();

    [Fact]
    public void RealisticColoursWithColoursOn_PaintTheTissuesInTheirOwnColours_NotWhite()
    {
        using var scene = new ModeScene("sandbox");
        var tissues = scene.game.tissues!.GetComponentsInChildren<Tissue>(true);
        Assert.DoesNotContain(tissues, t => t.realisticShaderColor == Color.white);
        ModeScene.Find<SceneOptions>().SetSchematicLook(true);
        ModeScene.Find<Visualizer>().SetRealistic(true);
        scene.Step(3);
        var slice = ModeScene.Find<UltrasoundSimulator>().slicerRenderTexture!.GetColorBuffer();
        // Nearly black pixels are left out, so the 5 % limit on white below is a share of visible
        // tissue and not of the whole picture.
        int cut = slice.Count(p => p.a > 0 && p.r + p.g + p.b > 30);
        int white = slice.Count(p => p.r > 240 && p.g > 240 && p.b > 240);
        Assert.True(cut > 1000, "the slice shows tissue");
        Assert.True(white < cut / 20, $"{white} of {cut} tissue pixels are white");
        Assert.True(Distinct(slice, p => p.r + p.g + p.b > 30) >= 4, "several tissues show in several colours");
        var liver = tissues.First(t => t.name == "Liver");
        Assert.NotEqual(liver.schematicShaderColor, liver.realisticShaderColor);
    }

    [Fact]
    public void TissueLegend_HasOneRowPerTissueInItsColour_AndNoRowForTheOutside()
    {
        using var scene = new ModeScene("sandbox");
        var panel = ModeScene.Find<SceneOptions>().tissueVisibilityPanel!;
        panel.SetActive(true);
        scene.Step();
        var legend = panel.GetComponentInChildren<TissueLegend>()!.transform;
        var rows = Enumerable.Range(0, legend.childCount).Select(legend.GetChild).Where(r => r.gameObject.activeSelf).ToList();
        var tissues = scene.game.tissues!.GetComponentsInChildren<Tissue>(true);
        // Inactive tissues are counted too, so a hidden tissue still needs its row.
        Assert.Equal(tissues.Length, rows.Count);
        Assert.DoesNotContain(rows, r => r.name == "Outside");
        foreach (var row in rows)
        {
            // Single throws when a row's name matches no tissue or several, so this lookup also
            // checks the naming.
            var tissue = tissues.Single(t => t.name == row.name);
            var swatch = row.Find("Color")!.GetComponent<Image>()!.color;
            Assert.Equal(tissue.schematicShaderColor.r, swatch.r, 3);
            Assert.Equal(tissue.schematicShaderColor.g, swatch.g, 3);
        }
        ModeScene.Find<Visualizer>().SetRealistic(true);
        scene.Step();
        // Reads the row objects collected before the switch, so the legend has to recolour its
        // existing rows for this to pass.
        var liverSwatch = rows.Single(r => r.name == "Liver").Find("Color")!.GetComponent<Image>()!.color;
        Assert.Equal(tissues.Single(t => t.name == "Liver").realisticShaderColor.r, liverSwatch.r, 3);
    }
}

/*
 * Loads built descriptors through the trainer's loader and checks the heartbeat and breathing data
 * attached to them. Settings for the whole case sit in a CaseMotion on the root, and the share of
 * each moving tissue in a TissueMotion on that tissue. Stillness is expressed by the absence of
 * these components, not by zero values.
 */
using Engine;
using AnatomyBuilder.Tests.Anatomy;
using Trainer.Case;

namespace AnatomyBuilder.Tests.Output;

/// <summary>The motion the builder writes into the case descriptors, as the trainer loads it.</summary>
public class CaseMotionLoadingTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    static CtData Load(string name) => CaseLoader.Load(Path.Combine(BuiltCases.Directory, name + CaseLoader.DescriptorExtension));

    [Fact]
    public void Torso_CarriesTheHeartbeatAndBreathingOfItsTissues()
    {
        var ctData = Load("adult-torso");
        var motion = ctData.GetComponent<CaseMotion>()!;
        // Tissues without motion map to null, which the checks below rely on. ToDictionary would
        // throw if two tissues had the same name.
        var tissues = ctData.tissuesPrefab!.GetComponentsInChildren<Tissue>(true).ToDictionary(t => t.name, t => t.GetComponent<TissueMotion>());

        Assert.Equal(70f, motion.heartRateBpm);
        Assert.Equal(0.6f, motion.ejectionFraction, 3);
        Assert.InRange(motion.breathingAmplitudeMm, 10f, 20f);
        // The motion refers to this tissue by name only, so the name must exist in the volume's
        // entries.
        Assert.Contains(ctData.volume!.entries, e => e.name == motion.uncoveredTissue);
        Assert.Equal(CardiacRole.Ventricle, tissues["Left Ventricle"]!.cardiacRole);
        Assert.Equal(CardiacRole.Artery, tissues["Aorta"]!.cardiacRole);
        Assert.Contains(tissues.Values, m => m?.cardiacRole == CardiacRole.Wall);
        // A share of 1 means the liver follows the breathing in full, while the kidney may follow
        // it by half or more.
        Assert.Equal(1f, tissues["Liver"]!.breathingShare);
        Assert.InRange(tissues["Right Kidney"]!.breathingShare, 0.5f, 1f);
        Assert.True(tissues["Right Lung"]!.breathingStretches);
        // Bones, body wall and the filler around the organs stay still.
        foreach (var still in new[] { "Spine", "Ribs", "Sternum", "Skin", "Body Cavity", "Psoas Muscles", "Urinary Bladder" })
            Assert.Null(tissues[still]);
    }

    /// <summary>
    /// Both levels are checked: no case settings on the root and no moving tissue below it.
    /// </summary>
    [Theory]
    [InlineData("shape-phantom")]
    [InlineData("vascular-phantom")]
    public void Phantoms_StandStill(string name)
    {
        var ctData = Load(name);

        Assert.Null(ctData.GetComponent<CaseMotion>());
        Assert.Empty(ctData.tissuesPrefab!.GetComponentsInChildren<TissueMotion>(true));
    }
}

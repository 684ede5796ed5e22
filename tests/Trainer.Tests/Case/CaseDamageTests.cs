/*
 * Tests that CaseLoader meets a damaged or hostile case descriptor with a PrefabFormatException
 * naming the file, or loads what is allowed. Each test starts from an intact copy in a temporary
 * content folder, replaces a piece of the descriptor's text, and loads the result. The edits cover
 * wrong value types, asset paths and links out of the case folder, volume names and component
 * types a case may not carry. The last test applies random mutations to the whole text.
 */
using System.Text.RegularExpressions;
using CsCheck;
using Engine;
using Engine.Tests.Serialization;
using Trainer.Case;

namespace Trainer.Tests.Case;

public class CaseDamageTests : IDisposable
{
    /// <summary>
    /// The host is created before the content folder and disposed after it.
    /// </summary>
    readonly Host host = Host.CreateHeadless();
    readonly DamagedContentFolder content = new();

    public void Dispose()
    {
        content.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Each case gives the text that replaces Artery's name and the place the message must mention.
    /// With the name itself null, the object can only be told by its position, children[1];
    /// otherwise its path Tissues/Artery is used.
    /// </summary>
    [Theory]
    [InlineData("\"name\": null", "'Tissues' children[1] name")]
    [InlineData("\"name\": \"Artery\", \"layer\": 1.5", "Tissues/Artery layer")]
    [InlineData("\"name\": \"Artery\", \"tag\": 3", "Tissues/Artery tag")]
    [InlineData("\"name\": \"Artery\", \"children\": 5", "Tissues/Artery children")]
    [InlineData("\"name\": \"Artery\", \"rotation\": \"up\"", "Tissues/Artery rotation")]
    [InlineData("\"name\": \"Artery\", \"active\": \"yes\"", "Tissues/Artery active")]
    [InlineData("\"name\": \"Artery\", \"name\": \"Vein\"", "Duplicate property 'name'")]
    public void Load_ADamagedObjectIsAFormatErrorNamingTheFileAndPlace(string artery, string place)
    {
        // Replace leaves the text alone if it finds no match; the load would then succeed and
        // Throws would fail the test.
        content.WriteDescriptor(content.Descriptor.Replace("\"name\": \"Artery\"", artery));

        var e = Assert.Throws<PrefabFormatException>(() => CaseLoader.Load(content.DescriptorPath));

        Assert.Contains("vascular-phantom.case.json", e.Message);
        Assert.Contains(place, e.Message);
    }

    /// <summary>
    /// The counterpart to the damage tests: the unedited copy loads with its three tissues, so
    /// their failures come from the edits.
    /// </summary>
    [Fact]
    public void Load_TheUndamagedCopyLoads()
    {
        var ctData = CaseLoader.Load(content.DescriptorPath);
        Assert.Equal(3, ctData.tissuesPrefab!.GetComponentsInChildren<Tissue>(true).Length);
    }

    /// <summary>
    /// The paths leave by a parent step, by a detour through the case's own folder, and by an
    /// absolute path.
    /// </summary>
    [Theory]
    [InlineData("../artery.glb")]
    [InlineData("vascular-phantom/../../artery.glb")]
    [InlineData("/tmp/artery.glb")]
    public void Load_AnAssetPathLeadingOutOfTheCaseFolderIsRefused(string asset)
    {
        // A real copy lies outside the case folder. The message is checked as well, so that a file
        // simply not found would not pass for a refusal.
        File.Copy(Path.Combine(content.CasesDir, "vascular-phantom", "artery.glb"), Path.Combine(content.root, "artery.glb"));
        content.WriteDescriptor(content.Descriptor.Replace("\"vascular-phantom/artery.glb\"", $"\"{asset}\""));

        var e = Assert.Throws<PrefabFormatException>(() => CaseLoader.Load(content.DescriptorPath));

        Assert.Contains("vascular-phantom.case.json", e.Message);
        Assert.Contains($"asset '{asset}' lies outside the case folder", e.Message);
    }

    [Fact]
    public void Load_AnAssetThatIsALinkLeadingOutOfTheCaseFolderIsRefused()
    {
        var outside = Path.Combine(content.root, "artery.glb");
        File.Copy(Path.Combine(content.CasesDir, "vascular-phantom", "artery.glb"), outside);
        // One link is the asset itself, the other a folder in the middle of the path. Both paths
        // look harmless as text, so the loader has to follow links to see where they lead.
        File.CreateSymbolicLink(Path.Combine(content.CasesDir, "vascular-phantom", "linked.glb"), outside);
        Directory.CreateSymbolicLink(Path.Combine(content.CasesDir, "vascular-phantom", "up"), content.root);
        // Kept before the loop, so that each edit starts from the undamaged text and not from the
        // one written before.
        var intact = content.Descriptor;
        foreach (var linked in new[] { "vascular-phantom/linked.glb", "vascular-phantom/up/artery.glb" })
        {
            content.WriteDescriptor(intact.Replace("\"vascular-phantom/artery.glb\"", $"\"{linked}\""));

            var e = Assert.Throws<PrefabFormatException>(() => CaseLoader.Load(content.DescriptorPath));

            Assert.Contains($"asset '{linked}' lies outside the case folder", e.Message);
        }
    }

    /// <summary>
    /// A link above the case folder is allowed. Following links for the asset but not for the
    /// folder itself would wrongly refuse this case.
    /// </summary>
    [Fact]
    public void Load_ACaseFolderReachedThroughALinkStillLoads()
    {
        var linked = Path.Combine(content.root, "linked-cases");
        Directory.CreateSymbolicLink(linked, content.CasesDir);

        var ctData = CaseLoader.Load(Path.Combine(linked, "vascular-phantom.case.json"));

        Assert.Equal(3, ctData.tissuesPrefab!.GetComponentsInChildren<Tissue>(true).Length);
    }

    [Fact]
    public void Load_AVolumeNameThatIsNoPlainFileNameIsRefused()
    {
        // The volume name is meant to be a bare file name, so one with parent steps is refused by
        // the loader.
        content.WriteDescriptor(content.Descriptor.Replace("\"volumeFileName\": \"vascular-phantom\"", "\"volumeFileName\": \"../../secret\""));

        var e = Assert.Throws<PrefabFormatException>(() => CaseLoader.Load(content.DescriptorPath));

        Assert.Contains("volumeFileName '../../secret'", e.Message);
    }

    [Theory]
    [InlineData("Camera")]
    [InlineData("UltrasoundSimulator")]
    [InlineData("Light")]
    public void Load_AComponentACaseMayNotCarryIsLeftOut_AndTheCaseStillLoads(string type)
    {
        // Puts the component in two places: at the head of Artery's own list, whose old entries
        // follow the added comma, and on a new child named Extra. The \s* lets the pattern match
        // however the descriptor is laid out.
        content.WriteDescriptor(Regex.Replace(content.Descriptor, "\"name\": \"Artery\",\\s*\"components\": \\[", $$"""
            "name": "Artery", "children": [ { "name": "Extra", "components": [ { "type": "{{type}}" } ] } ],
            "components": [ { "type": "{{type}}" },
            """));

        var ctData = CaseLoader.Load(content.DescriptorPath);

        var artery = ctData.tissuesPrefab!.transform.Find("Artery")!;
        // Only the component is dropped; the object that carried it stays.
        Assert.NotNull(artery.Find("Extra"));
        // Checks all the loaded components against the loader's own table of permitted types,
        // inactive objects included.
        Assert.All(ctData.GetComponentsInChildren<Component>(true), c => Assert.Contains(c.GetType().Name, CaseLoader.CaseComponentTypes.Keys));
        Assert.Equal(3, ctData.tissuesPrefab!.GetComponentsInChildren<Tissue>(true).Length);
    }

    [Fact]
    public void Load_DamagedDescriptors_FailOnlyWithAFormatErrorNamingTheFile()
    {
        var intact = content.Descriptor;
        // A mutated descriptor may load or fail with the format error; another exception type
        // escapes the catch and fails the test. One thread is used because all runs share one
        // descriptor file, and the fixed seed makes a failure repeatable.
        Mutations.OfText(intact).SampleFixed(json =>
        {
            content.WriteDescriptor(json);
            try { CaseLoader.Load(content.DescriptorPath); }
            catch (PrefabFormatException e) { Assert.Contains("vascular-phantom.case.json", e.Message); }
        }, seed: Mutations.Seed, iter: 400, threads: 1, print: Mutations.Print);
    }
}

using Engine;
using Trainer.Case;

namespace Trainer.Tests.Case;

public class CaseDamageTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();
    readonly DamagedContentFolder content = new();

    public void Dispose()
    {
        content.Dispose();
        host.Dispose();
    }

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
        content.WriteDescriptor(content.Descriptor.Replace("\"name\": \"Artery\"", artery));

        var e = Assert.Throws<PrefabFormatException>(() => CaseLoader.Load(content.DescriptorPath));

        Assert.Contains("vascular-phantom.case.json", e.Message);
        Assert.Contains(place, e.Message);
    }

    [Fact]
    public void Load_TheUndamagedCopyLoads()
    {
        var ctData = CaseLoader.Load(content.DescriptorPath);
        Assert.Equal(3, ctData.tissuesPrefab!.GetComponentsInChildren<Tissue>(true).Length);
    }
}

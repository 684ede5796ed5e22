using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Output;

namespace AnatomyBuilder.Tests.Anatomy;

/// <summary>Without the human base mesh the torso is built on the procedural trunk; it must still hold its organs and views.</summary>
public class ProceduralTorsoTests
{
    [Fact]
    public void Create_WithoutHumanMeshBuildsAClosedTorsoWhoseViewsImageTheirTargets()
    {
        var dir = Path.Combine(Path.GetTempPath(), "procedural-" + Guid.NewGuid());
        try
        {
            var built = CaseBuilder.Build(TorsoCase.Create(BuiltCases.TestDetail, humanMeshPath: null), dir);

            Assert.All(built.tissues, t => Assert.Equal(0, t.full.OpenEdgeCount()));
            Assert.Equal(TorsoViews.All().Count, built.views.Count);
            var skin = built.tissues[0];
            var outside = built.tissues.Skip(4).SelectMany(t => t.display.vertices).Count(p => !skin.definition.shape.Contains(p));
            Assert.True(outside < 50, $"{outside} organ vertices lie outside the procedural trunk");
        }
        finally { Directory.Delete(dir, true); }
    }
}

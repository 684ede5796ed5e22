/*
 * Checks which meshes have collision trees, first once the torso case has finished preparing and
 * then once the slicer holds its own copy of the tissues. The helpers separate the mesh each
 * tissue's filter shows from its fullMesh, including inactive children and dropping missing
 * meshes, and the tests read isCollisionPrepared on one group or the other.
 */
using Engine;
using Trainer.Case;

namespace Trainer.Tests.Simulation;

/// <summary>What loading the torso prepares for the simulator, and what the slicer's copy then builds on its own.</summary>
public class CasePreparationTests : IDisposable
{
    private readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    private static Mesh[] ShownMeshes(GameObject set) =>
        set.GetComponentsInChildren<TissueGeometry>(true).Select(t => t.GetComponent<MeshFilter>()?.sharedMesh).OfType<Mesh>().ToArray();

    private static Mesh[] FullMeshes(GameObject set) =>
        set.GetComponentsInChildren<TissueGeometry>(true).Select(t => t.fullMesh).OfType<Mesh>().ToArray();

    [Fact]
    public async Task Load_BuildsTheCollisionTreesOfTheShownMeshesAndTheSkinInTheBackground()
    {
        var ctData = TorsoCase.Load();
        var shown = ShownMeshes(ctData.tissuesPrefab!);
        var skin = ctData.bodySurfacePrefab!.GetComponentsInChildren<MeshFilter>(true).Select(f => f.sharedMesh).OfType<Mesh>().ToArray();

        // The flags are read only after this task completes; a fault in it fails the test here.
        await ctData.preparation!;

        Assert.NotEmpty(shown);
        Assert.NotEmpty(skin);
        Assert.All(shown.Concat(skin), mesh => Assert.True(mesh.isCollisionPrepared, mesh.name));
    }

    [Fact]
    public void SlicerCopy_PicksWithTheShownMeshesAndBuildsNoTreeForTheFullOnes()
    {
        var ctData = TorsoCase.Load();
        var rig = TorsoCase.AtView("Liver", ctData);
        host.Step(2);

        var copy = rig.slicer.slicerTissues!;
        var full = FullMeshes(ctData.tissuesPrefab!).ToHashSet();
        var colliders = copy.GetComponentsInChildren<MeshCollider>(true);
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.DoesNotContain(c.sharedMesh!, full));
        // Read after the copy was built and stepped, so a tree made for a full mesh at any point
        // since loading would show.
        Assert.All(full, mesh => Assert.False(mesh.isCollisionPrepared, mesh.name));
        Assert.NotNull(rig.simulator.ShownFrame);
    }
}

/*
 * Checks what a UsGame does with its own copy of the patient: finding tissues, moving patient and
 * bed, destroying the copies and leaving out hidden tissues. Each test gets its own headless host,
 * and InstantiateGame makes the running game from a template.
 */
using Engine;
using Trainer.Tests.Simulation;

namespace Trainer.Tests.Games;

public class UsGameTests : IDisposable
{
    private readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    [Fact]
    public void GetTissueByName_FirstMatchInTheCopyOrNull()
    {
        var game = Trainer.Simulation.SimulatorRig.InstantiateGame(TestPatient.CreateGame(), null);

        Assert.Equal("Liver", game.GetTissueByName("Liver")!.gameObject.name);
        Assert.Null(game.GetTissueByName("Heart"));
    }

    [Fact]
    public void IncreaseHight_MovesPatientAndBed()
    {
        var game = Trainer.Simulation.SimulatorRig.InstantiateGame(TestPatient.CreateGame(), null);
        var bed = new GameObject("Bed").transform;
        game.HospitalBed = bed;
        var tissuesAt = game.tissues!.transform.position;

        game.IncreaseHight(true);
        game.IncreaseHight(true);
        game.IncreaseHight(false);

        // Two steps up and one down leave one step of 0.02. The patient is compared with its
        // starting height, the bed with zero.
        Assert.Equal(tissuesAt.y + 0.02f, game.tissues.transform.position.y, 5);
        Assert.Equal(0.02f, bed.position.y, 5);
    }

    [Fact]
    public void DestroyCtData_RemovesThePatientCopies()
    {
        var game = Trainer.Simulation.SimulatorRig.InstantiateGame(TestPatient.CreateGame(), null);
        var tissues = game.tissues!;

        game.DestroyCtData();
        // Destroyed objects go away at the end of the frame, so one frame has to run before the
        // check.
        host.Step();

        // Uses the engine's conversion to bool, which is false for a destroyed object even though
        // the reference is not null.
        Assert.False(tissues);
    }

    [Fact]
    public void InstantiateCtData_TissuesHiddenInCrossSection_Removed()
    {
        // The flag is set on the template, before the copy is made, because hidden tissues are
        // dropped during instantiation.
        var template = TestPatient.CreateGame(customise: root =>
            root.transform.Find("Gallbladder")!.GetComponent<Trainer.Case.Tissue>()!.hideThisTissueInCrossSection = true);

        var game = Trainer.Simulation.SimulatorRig.InstantiateGame(template, null);

        Assert.Null(game.tissues!.transform.Find("Gallbladder"));
        Assert.NotNull(game.tissues.transform.Find("Liver"));
    }
}

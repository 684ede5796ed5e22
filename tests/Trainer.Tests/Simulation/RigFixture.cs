using Engine;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>A headless host with the simulator rig of the test patient, the probe at the world origin looking along +z.</summary>
public abstract class RigFixture : IDisposable
{
    protected readonly Host host = Host.CreateHeadless();
    protected readonly SimulatorRig rig;

    protected RigFixture()
    {
        rig = SimulatorRig.Build(TestPatient.CreateGame());
        host.Step(2);
        rig.probe.transform.position = Vector3.zero;
        rig.probe.transform.rotation = Quaternion.identity;
        rig.probe.transform.localScale = Vector3.one;
        host.Step();
    }

    protected UltrasoundSimulator simulator => rig.simulator;
    protected UltrasoundProbe probe => rig.probe;

    public void Dispose() => host.Dispose();
}

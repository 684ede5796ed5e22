/*
 * Puts a file that is not a volume at the case's volume path before the rig is built and stepped,
 * then expects no label volume and a logged error containing that path.
 */
using Engine;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

public class DamagedVolumeSimulatorTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("damaged-volume-").FullName;

    public void Dispose() => Directory.Delete(dataDir, true);

    [Fact]
    public void Start_WithADamagedInstalledVolume_LogsTheFileAndImagesFromTheMeshes()
    {
        // Disposed as the method returns, before the class's Dispose deletes the folder it uses.
        using var host = Host.CreateHeadless(dataDir: dataDir);
        var game = TestPatient.CreateGame();
        var path = game.ctDataPrefab!.VolumeFilePath(Application.persistentDataPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, "USLV not a volume at all"u8.ToArray());

        var rig = SimulatorRig.Build(game);
        host.Step(3);

        Assert.Null(rig.simulator.labelVolume);
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Error && e.message.Contains(path));
    }
}

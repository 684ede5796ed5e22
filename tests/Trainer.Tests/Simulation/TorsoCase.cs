using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>The generated adult torso (content/generated, built by the set-up script) in a simulator rig.</summary>
internal static class TorsoCase
{
    public static string GeneratedFolder
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder != null && !File.Exists(Path.Combine(folder.FullName, "UltrasoundTrainer.slnx"))) folder = folder.Parent;
            return Path.Combine(folder?.FullName ?? ".", "content", "generated");
        }
    }

    /// <summary>The healthy torso, or one of the abnormal patients built from it (by its volume name).</summary>
    /// <remarks>A downloadable patient's volume is not bundled: it is read from the content server's folder.</remarks>
    public static CtData Load(string name = "adult-torso")
    {
        var ctData = CaseLoader.Load(Path.Combine(GeneratedFolder, name + ".case.json"));
        var served = Path.Combine(GeneratedFolder, "server", Trainer.Content.ContentSource.VolumeKind, name + BundledVolumeInstaller.VolumeExtension);
        ctData.volume ??= File.Exists(served) ? LabelVolume.Load(served) : null;
        return ctData;
    }

    /// <summary>A rig with the torso, the probe at one of its bookmarked views.</summary>
    public static SimulatorRig AtView(string viewName, CtData? ctData = null)
    {
        ctData ??= Load();
        var game = TestPatient.CreateGame(ctData);
        var rig = SimulatorRig.Build(game);
        var view = ctData.bookmarks!.transform.Find(viewName) ?? throw new ArgumentException("no view " + viewName);
        rig.probe.transform.position = view.position;
        rig.probe.transform.rotation = view.rotation;
        rig.simulator.computeTransmission = true;
        return rig;
    }
}

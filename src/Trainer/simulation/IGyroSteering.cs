namespace Trainer.Simulation;

/// <summary>The scene controller as the simulator sees it: whether it steers the probe with the device's gyroscope.</summary>
public interface IGyroSteering
{
    bool useGyroBasedProbeControl { get; }

    /// <summary>A paired device moves the probe, so the sonogram keeps following it even in gyro mode.</summary>
    bool probeFollowsPairedDevice => false;
}

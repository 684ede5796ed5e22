namespace Engine;

/// <summary>The device's gyroscope: its attitude in this frame; scripts switch it on with <see cref="enabled"/>.</summary>
public sealed class Gyroscope
{
    internal Quaternion reportedAttitude = Quaternion.identity;

    public bool enabled;

    public Quaternion attitude => enabled ? reportedAttitude : Quaternion.identity;

    public float updateInterval = 1f / 60f;
}

namespace Engine;

/// <summary>A sound: samples in memory or a file the audio device loads.</summary>
public sealed class AudioClip : Object
{
    float[] sampleData = Array.Empty<float>();

    public int channels { get; private set; } = 1;
    public int frequency { get; private set; } = 44100;
    public int samples { get; private set; }

    /// <summary>The sound file behind the clip, when it comes from one.</summary>
    public string? filePath { get; private set; }

    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The device's handle for the loaded clip (set by the audio device).</summary>
    public object? deviceHandle;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false) =>
        new() { name = name, samples = lengthSamples, channels = Math.Max(1, channels), frequency = frequency };

    /// <summary>A clip of a sound file of the given length (the device reads the file when it loads the clip).</summary>
    public static AudioClip FromFile(string path, float lengthSeconds = 0f, int frequency = 44100) =>
        new() { name = Path.GetFileNameWithoutExtension(path), filePath = path, frequency = frequency, samples = (int)(lengthSeconds * frequency) };

    /// <summary>Interleaved samples from <paramref name="offsetSamples"/> on; false when they do not fit the clip.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0 || data.Length + offsetSamples * channels > samples * channels) return false;
        if (sampleData.Length != samples * channels) sampleData = new float[samples * channels];
        Array.Copy(data, 0, sampleData, offsetSamples * channels, data.Length);
        return true;
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples * channels >= sampleData.Length) return false;
        Array.Copy(sampleData, offsetSamples * channels, data, 0, Math.Min(data.Length, sampleData.Length - offsetSamples * channels));
        return true;
    }

    internal ReadOnlySpan<float> interleavedSamples => sampleData;
}

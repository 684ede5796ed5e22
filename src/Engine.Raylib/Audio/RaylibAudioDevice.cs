using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sounds through raylib's audio (miniaudio on ALSA). Each clip is loaded once, from its file or its samples, and
/// each voice plays an alias of it, so one clip can sound several times at once. Music files play the same way,
/// decoded whole into memory. Looping voices restart and finished ones are freed in <see cref="Update"/>, which
/// the window loop calls every frame. Without a sound device <see cref="Open"/> gives a silent device instead.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class Voice
    {
        public Sound sound;
        public bool loop;
        public bool paused;
    }

    private readonly Action<string> log;
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<Sound> loaded = [];
    private int nextVoice = 1;
    private float master = 1f;

    private RaylibAudioDevice(Action<string> log) => this.log = log;

    /// <summary>The sound card's device, or a silent one (after one log line) when there is none.</summary>
    public static IAudioDevice Open(Action<string> log)
    {
        AlsaMessages.Silence();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (IsAudioDeviceReady()) return new RaylibAudioDevice(log);
        log("No sound device could be opened: the trainer runs without sound.");
        return new NullAudioDevice();
    }

    public float masterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            SetMasterVolume(master);
        }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (Load(clip) is not { } sound) return -1;
        var alias = LoadSoundAlias(sound);
        SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        PlaySound(alias);
        var id = nextVoice++;
        voices[id] = new Voice { sound = alias, loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        StopSound(v.sound);
        UnloadSoundAlias(v.sound);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.paused == paused) return;
        v.paused = paused;
        if (paused) PauseSound(v.sound);
        else ResumeSound(v.sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.paused && (v.loop || IsSoundPlaying(v.sound));

    /// <summary>Restarts looping voices that reached their end and frees the others that did.</summary>
    public void Update()
    {
        foreach (var (id, voice) in voices.ToList())
        {
            if (voice.paused || IsSoundPlaying(voice.sound)) continue;
            if (voice.loop) PlaySound(voice.sound);
            else Stop(id);
        }
    }

    private unsafe Sound? Load(AudioClip clip)
    {
        if (clip.deviceHandle is Sound cached) return cached;
        Sound sound;
        if (clip.filePath is { } path)
        {
            if (!File.Exists(path))
            {
                log($"Sound \"{path}\" not played: the file does not exist.");
                return null;
            }
            sound = LoadSound(path);
        }
        else
        {
            var samples = new float[clip.samples * clip.channels];
            if (samples.Length == 0 || !clip.GetData(samples, 0))
            {
                log($"Sound \"{clip.name}\" not played: the clip has no samples.");
                return null;
            }
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.samples, // raylib's frame count: samples per channel
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.channels,
                    Data = data,
                };
                sound = LoadSoundFromWave(wave);
            }
        }
        if (sound.FrameCount == 0)
        {
            log($"Sound \"{clip.filePath ?? clip.name}\" not played: it could not be decoded.");
            return null;
        }
        clip.deviceHandle = sound;
        loaded.Add(sound);
        return sound;
    }

    public void Dispose()
    {
        foreach (var id in voices.Keys.ToList()) Stop(id);
        foreach (var sound in loaded) UnloadSound(sound);
        loaded.Clear();
        CloseAudioDevice();
    }
}

/*
 * Imitates playback by bookkeeping alone: Play stores a voice with its end time under a fresh id,
 * and IsPlaying compares that time with the clock.
 */
namespace Engine;

/// <summary>An audio device without sound: a voice counts as playing for its clip's length (forever when looping) on unscaled time.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    sealed class Voice
    {
        public required AudioClip clip;
        public bool loop;
        public bool paused;
        public double endsAt;
    }

    readonly Dictionary<int, Voice> voices = new();
    int nextVoice = 1;

    public float masterVolume { get; set; } = 1f;

    /// <summary>
    /// Reads 0 when there is no engine context, so the clock then stands still.
    /// </summary>
    static double now => EngineContext.CurrentOrNull?.time.unscaledTimeSeconds ?? 0;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = nextVoice++;
        // A 2-second clip started at 10 ends at 12; looping voices ignore this time.
        voices[id] = new Voice { clip = clip, loop = loop, endsAt = now + clip.length };
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void SetPaused(int voice, bool paused)
    {
        if (voices.TryGetValue(voice, out var v)) v.paused = paused;
    }

    public void SetVolume(int voice, float volume) { }

    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && !v.paused && (v.loop || now < v.endsAt);
}

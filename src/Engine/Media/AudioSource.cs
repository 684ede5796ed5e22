/*
 * Controls at most one tracked voice on the current context's audio device, starting it in Play
 * and releasing it in Stop. Enabling may start the clip and disabling stops it. PlayOneShot does
 * not keep its voice id, so Stop and Pause do not reach those sounds.
 */
namespace Engine;

/// <summary>Plays an <see cref="AudioClip"/> through the host's audio device.</summary>
public class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;

    /// <summary>
    /// Negative means no voice, which is also what the device returns on failure.
    /// </summary>
    int voice = -1;
    bool paused;

    static IAudioDevice device => EngineContext.Current.audioDevice;

    public bool isPlaying => voice >= 0 && device.IsPlaying(voice);

    public void Play()
    {
        // Without this, a restart would lose the old voice's id and leave it playing.
        Stop();
        if (clip is null) return;
        voice = device.Play(clip, mute ? 0f : volume, loop);
        paused = false;
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => device.Play(oneShot, mute ? 0f : volume * volumeScale, false);

    public void Stop()
    {
        if (voice >= 0) device.Stop(voice);
        voice = -1;
    }

    public void Pause()
    {
        if (voice < 0) return;
        paused = true;
        device.SetPaused(voice, true);
    }

    public void UnPause()
    {
        if (voice < 0 || !paused) return;
        paused = false;
        device.SetPaused(voice, false);
    }

    void OnEnable()
    {
        if (playOnAwake && clip is not null && voice < 0) Play();
    }

    void OnDisable() => Stop();
}

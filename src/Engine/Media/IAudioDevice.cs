namespace Engine;

/// <summary>Plays clips on voices: the sound card in a window, nothing audible headless.</summary>
public interface IAudioDevice
{
    float masterVolume { get; set; }

    /// <summary>Starts the clip; returns a voice id, or -1 (with a logged reason) when it cannot play.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void SetPaused(int voice, bool paused);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);
}

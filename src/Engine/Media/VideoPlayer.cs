/*
 * Drives a decoder from the frame loop. Prepare opens it and sizes the pixel buffer, Play sets the
 * state, Update decodes into that buffer, and Present copies it to a texture. The decoder stays
 * open through Pause and Stop until OnDestroy disposes it.
 */
namespace Engine;

/// <summary>
/// Plays a video file into a texture on the frame loop: each Update decodes the frames that are due at the video's
/// frame rate and writes the newest into <see cref="targetTexture"/> (or its own <see cref="texture"/>).
/// </summary>
public class VideoPlayer : Behaviour
{
    public string url = "";
    public VideoClip? clip;
    public bool isLooping;
    public bool playOnAwake = true;
    public RenderTexture? targetTexture;

    IVideoDecoder? decoder;
    Color32[] framePixels = Array.Empty<Color32>();
    Texture2D? ownTexture;

    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public bool isPrepared => decoder is not null;
    public double time { get; private set; }
    /// <summary>
    /// Index of the last decoded frame; -1 means none, so frame 0 is due at once.
    /// </summary>
    public long frame { get; private set; } = -1;
    public double frameRate => decoder?.frameRate ?? 0;
    public Texture? texture => targetTexture is not null ? targetTexture : ownTexture;

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? started;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    string source => clip is not null ? clip.originalPath : url;

    /// <summary>Opens the video; false (and <see cref="errorReceived"/>) when it cannot be opened.</summary>
    public bool Prepare()
    {
        if (decoder is not null) return true;
        var opened = EngineContext.Current.videoDecoderFactory();
        if (!opened.Open(source))
        {
            var reason = opened.error ?? $"could not open \"{source}\"";
            // The field stays null after a failure, so a later Prepare tries again with a new
            // decoder.
            opened.Dispose();
            Debug.LogError($"VideoPlayer on \"{name}\": {reason}");
            errorReceived?.Invoke(this, reason);
            return false;
        }
        decoder = opened;
        framePixels = new Color32[opened.width * opened.height];
        // Raised once decoder and buffer are in place, so a handler can already call Play.
        prepareCompleted?.Invoke(this);
        return true;
    }

    public void Play()
    {
        if (!Prepare()) return;
        var wasPlaying = isPlaying;
        isPlaying = true;
        isPaused = false;
        // Silent when already playing, but raised again on resuming from Pause.
        if (!wasPlaying) started?.Invoke(this);
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        isPaused = true;
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        time = 0;
        frame = -1;
        decoder?.Rewind();
    }

    void OnEnable()
    {
        if (playOnAwake && !string.IsNullOrEmpty(source)) Play();
    }

    void Update()
    {
        if (!isPlaying || decoder is null) return;
        time += Time.deltaTime;
        // At 30 frames per second, time 0.11 makes frame 3 due. Coming from frame 1, the loop
        // reads two frames into the same buffer and only the last is shown.
        var dueFrame = (long)Math.Floor(time * decoder.frameRate);
        var decodedAny = false;
        while (frame < dueFrame)
        {
            if (!decoder.ReadFrame(framePixels))
            {
                ReachEnd();
                // Needed when looping: ReachEnd has reset frame to -1, and the old dueFrame would
                // otherwise keep the loop decoding.
                break;
            }
            frame++;
            decodedAny = true;
        }
        if (decodedAny) Present();
    }

    void ReachEnd()
    {
        // Handlers run before isLooping is read, so they can still decide whether the video
        // repeats.
        loopPointReached?.Invoke(this);
        if (isLooping)
        {
            decoder!.Rewind();
            time = 0;
            frame = -1;
        }
        else
        {
            isPlaying = false;
        }
    }

    void Present()
    {
        var w = decoder!.width;
        var h = decoder.height;
        if (w == 0 || h == 0) return;
        if (targetTexture is not null)
        {
            var target = targetTexture.GetColorBuffer();
            var tw = targetTexture.width;
            var th = targetTexture.height;
            // Nearest-pixel scaling in integers: for a video 8 wide and a target 4 wide, column 3
            // reads column 6.
            for (var y = 0; y < th; y++)
                for (var x = 0; x < tw; x++)
                    target[y * tw + x] = framePixels[(y * h / th) * w + x * w / tw];
            targetTexture.MarkUpdated();
            return;
        }
        // The texture is reused until the video size changes.
        if (ownTexture is null || ownTexture.width != w || ownTexture.height != h) ownTexture = new Texture2D(w, h);
        ownTexture.SetPixels32(framePixels);
        ownTexture.Apply();
    }

    void OnDestroy()
    {
        decoder?.Dispose();
        decoder = null;
    }
}

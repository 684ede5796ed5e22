namespace Engine;

/// <summary>
/// Base of images that materials sample. <see cref="updateCount"/> rises whenever the pixels change (for a
/// <see cref="Texture2D"/> on <see cref="Texture2D.Apply(bool, bool)"/>), which tells a backend to upload again.
/// </summary>
public abstract class Texture : Object
{
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public int anisoLevel = 1;

    public abstract int width { get; }

    public abstract int height { get; }

    public uint updateCount { get; private set; }

    public Vector2 texelSize => new(1f / width, 1f / height);

    /// <summary>Counts a change of the CPU pixels and tells the running backend, if any, to take them.</summary>
    protected void NotifyChanged()
    {
        updateCount++;
        EngineContext.CurrentOrNull?.renderBackend?.UploadTexture(this);
    }

    /// <summary>Maps a pixel coordinate outside [0, size) back in according to the wrap mode.</summary>
    protected int WrapCoordinate(int value, int size)
    {
        if ((uint)value < (uint)size) return value;
        switch (wrapMode)
        {
            case TextureWrapMode.Repeat:
                return ((value % size) + size) % size;
            case TextureWrapMode.Mirror:
                var period = 2 * size;
                var m = ((value % period) + period) % period;
                return m < size ? m : period - 1 - m;
            case TextureWrapMode.MirrorOnce:
                var mirrored = value < 0 ? -value - 1 : value;
                return Math.Min(mirrored, size - 1);
            default:
                return Math.Clamp(value, 0, size - 1);
        }
    }
}

using Raylib_cs;
using static Raylib_cs.Raylib;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's textures. A <see cref="Texture2D"/> is uploaded when its update count changes.
/// A <see cref="RenderTexture"/> lives in a raylib render texture: its CPU buffer (what the engine's cross-section
/// rasteriser drew) is uploaded into the colour attachment when it changes, and GPU cameras draw on top of it.
/// Rows are kept bottom row first, as the engine stores them and OpenGL renders them, so v = 0 is the bottom row.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RlTexture texture;
        public RlRenderTexture target;
        public bool isTarget;
        public uint uploadedCount;
        public bool uploaded;
        public int width;
        public int height;
        public PixelFormat format;
    }

    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> destroyed = new();
    /// <summary>The one-byte copy of the grey texture being uploaded.</summary>
    private byte[] greyPixels = [];

    /// <summary>The GPU texture to sample for an engine texture, uploaded first when its pixels changed.</summary>
    public RlTexture? Resolve(Texture texture)
    {
        if (texture.width <= 0 || texture.height <= 0) return null;
        if (texture is RenderTexture renderTexture) return TargetFor(renderTexture).Texture;
        var entry = EntryFor(texture);
        if (!entry.uploaded || entry.uploadedCount != texture.updateCount)
        {
            Upload(texture, entry);
        }
        return entry.texture;
    }

    /// <summary>
    /// The raylib render texture behind an engine render texture, holding the engine's latest CPU pixels
    /// (or what GPU cameras drew on top of them since).
    /// </summary>
    public RlRenderTexture TargetFor(RenderTexture texture)
    {
        var entry = EntryFor(texture);
        if (!entry.isTarget || entry.width != texture.width || entry.height != texture.height)
        {
            Free(entry);
            entry.target = LoadRenderTexture(texture.width, texture.height);
            entry.texture = entry.target.Texture;
            entry.width = texture.width;
            entry.height = texture.height;
            entry.isTarget = true;
            ApplySampling(entry.texture, texture);
        }
        if (!entry.uploaded || entry.uploadedCount != texture.updateCount)
        {
            UpdatePixels(entry.texture, texture.GetColorBuffer());
            entry.uploaded = true;
            entry.uploadedCount = texture.updateCount;
        }
        return entry.target;
    }

    /// <summary>Makes the next use upload the texture's pixels again.</summary>
    public void MarkChanged(Texture texture)
    {
        if (entries.TryGetValue(texture, out var entry)) entry.uploaded = false;
    }

    public void Release(Texture texture)
    {
        if (!entries.Remove(texture, out var entry)) return;
        Rlgl.DrawRenderBatchActive();
        Free(entry);
    }

    /// <summary>Frees the GPU copies of textures the engine destroyed.</summary>
    public void ForgetDestroyed()
    {
        destroyed.Clear();
        foreach (var texture in entries.Keys)
            if (texture == null) destroyed.Add(texture!); // destroyed: the engine object compares equal to null
        foreach (var texture in destroyed) Release(texture);
        destroyed.Clear();
    }

    private Entry EntryFor(Texture texture)
    {
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            entries[texture] = entry;
        }
        return entry;
    }

    /// <summary>
    /// Uploads a texture's pixels; an opaque grey image (a sonogram) goes up as one byte per pixel, which raylib
    /// samples as (grey, grey, grey, 1), the same colours in a quarter of the bytes.
    /// </summary>
    private unsafe void Upload(Texture texture, Entry entry)
    {
        if (texture is not Texture2D texture2D) return;
        ReadOnlySpan<Color32> pixels = texture2D.GetPixelData<Color32>(0);
        var count = texture.width * texture.height;
        if (pixels.Length < count) return;
        // Rows of one-byte pixels stay 4-byte aligned only when the width is a multiple of 4.
        var grey = texture.width % 4 == 0 && PackGrey(pixels[..count]);
        var format = grey ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        fixed (Color32* colour = pixels)
        fixed (byte* bytes = greyPixels)
        {
            void* data = grey ? bytes : colour;
            if (entry.texture.Id == 0 || entry.width != texture.width || entry.height != texture.height || entry.format != format)
            {
                Free(entry);
                var image = new Image { Data = data, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = format };
                entry.texture = LoadTextureFromImage(image);
                entry.width = texture.width;
                entry.height = texture.height;
                entry.format = format;
            }
            else
            {
                UpdateTexture(entry.texture, data);
            }
        }
        ApplySampling(entry.texture, texture);
        entry.uploaded = true;
        entry.uploadedCount = texture.updateCount;
    }

    /// <summary>Copies the grey level of every pixel into <see cref="greyPixels"/>; false at the first pixel that is not opaque grey.</summary>
    private bool PackGrey(ReadOnlySpan<Color32> pixels)
    {
        if (greyPixels.Length < pixels.Length) greyPixels = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if (p.r != p.g || p.g != p.b || p.a != 255) return false;
            greyPixels[i] = p.r;
        }
        return true;
    }

    private static unsafe void UpdatePixels(RlTexture gpu, ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length < gpu.Width * gpu.Height) return;
        fixed (Color32* data = pixels) UpdateTexture(gpu, data);
    }

    private static void ApplySampling(RlTexture gpu, Texture texture)
    {
        SetTextureFilter(gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(gpu, texture.wrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
            _ => TextureWrap.Repeat,
        });
    }

    private static void Free(Entry entry)
    {
        if (entry.isTarget) UnloadRenderTexture(entry.target);
        else if (entry.texture.Id != 0) UnloadTexture(entry.texture);
        entry.isTarget = false;
        entry.uploaded = false;
        entry.texture = default;
        entry.target = default;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Free(entry);
        entries.Clear();
    }
}

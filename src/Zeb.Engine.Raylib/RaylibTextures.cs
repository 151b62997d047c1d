/*
 * Hands out the OpenGL id for an engine texture, uploading pixels only when no current copy
 * exists. Get stamps the entry with the frame number, refreshes the pixels if needed, then applies
 * sampling settings that differ from the recorded ones. EndFrame advances that frame number and
 * sweeps out stale copies, and Dispose unloads the rest. These calls reach OpenGL and share
 * unlocked state, so they belong on the thread that owns the context, while it still exists.
 */
using Zeb.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;
using PixelFormat = Raylib_cs.PixelFormat;

namespace Zeb.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, keyed by the texture object. A picture is uploaded on first use and
/// again when its image version or the texture's image moves; copies unused for a while are released.
/// </summary>
internal sealed class RaylibTextures : IDisposable
{
    private const int GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_MIN_FILTER = 0x2801;
    private const int GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803;
    private const int GL_NEAREST = 0x2600, GL_LINEAR = 0x2601, GL_LINEAR_MIPMAP_LINEAR = 0x2703;
    private const int GL_REPEAT = 0x2901, GL_CLAMP_TO_EDGE = 0x812F;
    private const int RL_TEXTURE_MIPMAP_BIAS_RATIO = 0x4000; // rlgl: the value is the bias times 100
    /// <summary>
    /// The test is strict and runs on every 120th frame only, so a copy goes 601 to 720 frames
    /// after its last use.
    /// </summary>
    private const long EvictAfterFrames = 600;

    private sealed class Entry
    {
        public uint Id;
        public int Width, Height, Version, Generation;
        public TextureFilter Filter;
        public TextureWrap Wrap;
        public float Bias;
        public long LastUsed;
        public bool Owned = true;
    }

    /// <summary>
    /// Keyed by identity, so two textures with equal content get separate copies. An entry also
    /// keeps its texture object alive until it is evicted.
    /// </summary>
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _evict = new();
    private long _frame;

    /// <summary>Resolves render targets to their colour texture; set by the renderer.</summary>
    public Func<RenderTexture, uint>? RenderTargetId { get; set; }

    /// <summary>Uploads made in the current frame (a figure for development read-outs).</summary>
    public int UploadsThisFrame { get; private set; }

    public unsafe uint Get(Texture texture)
    {
        // Render targets get no entry here, so they are never aged or unloaded by this class;
        // without a resolver the id is 0.
        if (texture is RenderTexture rt) return RenderTargetId?.Invoke(rt) ?? 0;
        var t2 = (Texture2D)texture;
        var img = t2.Image;
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            _entries[texture] = e;
            e.Version = img.Version - 1;
        }
        e.LastUsed = _frame;
        // The version alone could miss a swapped image that happens to carry the same number, so
        // the texture's generation is compared too.
        if (e.Id == 0 || e.Version != img.Version || e.Generation != t2.Generation)
        {
            bool mip = texture.Filter == TextureFilter.Trilinear;
            // Pinned so the garbage collector cannot move the pixels during the upload; the format
            // needs width * height * 4 bytes.
            fixed (byte* p = img.Pixels)
            {
                // Updating in place keeps the id but needs storage of the same size, and it would
                // leave the smaller mip levels showing the old picture. The other path can change
                // the id, so callers should ask Get again rather than keep one.
                if (e.Id != 0 && e.Width == img.Width && e.Height == img.Height && !mip)
                    Rlgl.UpdateTexture(e.Id, 0, 0, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
                    e.Id = Rlgl.LoadTexture(p, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    if (mip)
                    {
                        int mips = 1;
                        Rlgl.GenTextureMipmaps(e.Id, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
                    }
                    // A new GL texture starts with default parameters, so this impossible filter
                    // value forces ApplyParameters below even when the settings have not changed.
                    e.Filter = (TextureFilter)(-1);
                }
            }
            e.Width = img.Width;
            e.Height = img.Height;
            e.Version = img.Version;
            e.Generation = t2.Generation;
            UploadsThisFrame++;
        }
        if (e.Filter != texture.Filter || e.Wrap != texture.Wrap || e.Bias != texture.MipMapBias) ApplyParameters(e, texture);
        return e.Id;
    }

    private static void ApplyParameters(Entry e, Texture t)
    {
        int min = t.Filter switch { TextureFilter.Point => GL_NEAREST, TextureFilter.Trilinear => GL_LINEAR_MIPMAP_LINEAR, _ => GL_LINEAR };
        // Magnification never reads mip levels, so trilinear falls back to plain linear here.
        int mag = t.Filter == TextureFilter.Point ? GL_NEAREST : GL_LINEAR;
        int wrap = t.Wrap == TextureWrap.Clamp ? GL_CLAMP_TO_EDGE : GL_REPEAT;
        Rlgl.TextureParameters(e.Id, GL_TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(e.Id, GL_TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(e.Id, GL_TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(e.Id, GL_TEXTURE_WRAP_T, wrap);
        // A bias of -0.5 is passed as -50.
        Rlgl.TextureParameters(e.Id, RL_TEXTURE_MIPMAP_BIAS_RATIO, (int)MathF.Round(t.MipMapBias * 100f));
        e.Filter = t.Filter;
        e.Wrap = t.Wrap;
        e.Bias = t.MipMapBias;
    }

    /// <summary>Called once per frame after drawing: ages the copies and frees the forgotten ones.</summary>
    public void EndFrame()
    {
        _frame++;
        // The count must be read before this call.
        UploadsThisFrame = 0;
        if (_frame % 120 != 0) return;
        foreach (var (tex, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(tex);
        foreach (var tex in _evict)
        {
            var e = _entries[tex];
            if (e.Owned && e.Id != 0) Rlgl.UnloadTexture(e.Id);
            _entries.Remove(tex);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Owned && e.Id != 0) Rlgl.UnloadTexture(e.Id);
        _entries.Clear();
    }
}

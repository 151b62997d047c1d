namespace Zeb.Engine.Rendering;

/// <summary>Something a material or a 2D quad can sample: a picture in memory or a render target.</summary>
public abstract class Texture
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    /// <summary>Shifts the mip level sampled: negative is sharper, positive softer (trilinear textures).</summary>
    public float MipMapBias { get; set; }
    public string Name { get; set; } = "";
}

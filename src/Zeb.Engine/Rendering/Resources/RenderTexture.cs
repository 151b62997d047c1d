namespace Zeb.Engine.Rendering;

/// <summary>
/// An off-screen colour target (with an optional depth buffer) that cameras draw into and materials or
/// UI quads can show. Its pixels live on the GPU; <see cref="IRenderBackend.ReadPixels"/> copies them back.
/// </summary>
public sealed class RenderTexture : Texture, IDisposable
{
    public RenderTexture(int width, int height, bool depth = true, string name = "")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a size from 1 to 8192.");
        Width = width;
        Height = height;
        HasDepth = depth;
        Name = name;
        Wrap = TextureWrap.Clamp;
    }

    public override int Width { get; }
    public override int Height { get; }
    public bool HasDepth { get; }

    /// <summary>Set once released; back-ends free the GPU copy and refuse to draw into it.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>A clear to this colour requested by <see cref="Clear"/>, applied by the back-end before its next use.</summary>
    internal Color? PendingClear { get; set; }

    /// <summary>The colour the headless back-end last filled this target with; its read-backs give it.</summary>
    internal Color HeadlessFill { get; set; } = Color.Clear;

    /// <summary>Fills the target with a colour (and clears its depth) the next time the back-end touches it.</summary>
    public void Clear(Color color) => PendingClear = color;

    public void Dispose() => IsReleased = true;
}

using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>An RGBA8 picture, rows from the top.</summary>
public sealed class Image
{
    public Image(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match the image.");
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; back-ends re-upload a texture whose version moved.</summary>
    public int Version { get; private set; }

    /// <summary>Call after writing <see cref="Pixels"/> so drawn copies are refreshed.</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public void Fill(Color c) => FillRect(0, 0, Width, Height, c);

    /// <summary>Fills a rectangle, clipped to the picture.</summary>
    public void FillRect(int x, int y, int w, int h, Color c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int py = y0; py < y1; py++)
        {
            int i = (py * Width + x0) * 4;
            for (int px = x0; px < x1; px++, i += 4)
            {
                Pixels[i] = r;
                Pixels[i + 1] = g;
                Pixels[i + 2] = b;
                Pixels[i + 3] = a;
            }
        }
    }

    /// <summary>The mean colour of a rectangle (clipped to the picture).</summary>
    public Color Average(int x, int y, int w, int h)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        double r = 0, g = 0, b = 0, a = 0;
        int n = 0;
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                int i = (py * Width + px) * 4;
                r += Pixels[i]; g += Pixels[i + 1]; b += Pixels[i + 2]; a += Pixels[i + 3];
                n++;
            }
        if (n == 0) return Color.Clear;
        return new Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255), (float)(a / n / 255));
    }

    /// <summary>How many distinct colours the picture has, counting up to <paramref name="limit"/>.</summary>
    public int CountColours(int limit = 64)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            seen.Add(Pixels[i] | Pixels[i + 1] << 8 | Pixels[i + 2] << 16);
            if (seen.Count >= limit) break;
        }
        return seen.Count;
    }

    /// <summary>Copies another picture in with its top left at (x, y), clipped to this one (map tiles from camera shots).</summary>
    public void Blit(Image source, int x, int y)
    {
        int sx0 = Math.Max(0, -x), sy0 = Math.Max(0, -y);
        int w = Math.Min(source.Width - sx0, Width - Math.Max(0, x)), h = Math.Min(source.Height - sy0, Height - Math.Max(0, y));
        if (w <= 0 || h <= 0) return;
        for (int row = 0; row < h; row++)
            source.Pixels.AsSpan(((sy0 + row) * source.Width + sx0) * 4, w * 4)
                .CopyTo(Pixels.AsSpan(((Math.Max(0, y) + row) * Width + Math.Max(0, x)) * 4));
    }

    public Image Clone() => new(Width, Height, (byte[])Pixels.Clone());

    /// <summary>Turns the picture upside down in place (GPU read-backs come bottom row first).</summary>
    public void FlipVertical()
    {
        int stride = Width * 4;
        var row = new byte[stride];
        for (int y = 0; y < Height / 2; y++)
        {
            var top = Pixels.AsSpan(y * stride, stride);
            var bottom = Pixels.AsSpan((Height - 1 - y) * stride, stride);
            top.CopyTo(row);
            bottom.CopyTo(top);
            row.CopyTo(bottom);
        }
    }
}

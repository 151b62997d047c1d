using StbImageSharp;
using StbImageWriteSharp;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Data;

/// <summary>PNG and JPEG encoding of engine pictures.</summary>
public static class ImageFiles
{
    public static byte[] EncodePng(Image image)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Decodes a PNG (or any format the decoder knows) into RGBA8.</summary>
    public static Image ReadPng(byte[] data)
    {
        var r = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Image(r.Width, r.Height, r.Data);
    }

    public static void WritePng(Image image, string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, EncodePng(image));
    }
}

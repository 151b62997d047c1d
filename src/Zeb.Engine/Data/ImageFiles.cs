using StbImageSharp;
using StbImageWriteSharp;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Data;

/// <summary>PNG and JPEG encoding and decoding of engine pictures (RGBA8, rows from the top).</summary>
public static class ImageFiles
{
    /// <summary>JPEG quality used when none is given.</summary>
    public const int DefaultJpegQuality = 75;

    public static byte[] EncodePng(Image image)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG of the picture's colours (JPEG has no alpha), quality 1..100.</summary>
    public static byte[] EncodeJpeg(Image image, int quality = DefaultJpegQuality)
    {
        quality = Math.Clamp(quality, 1, 100);
        var rgb = new byte[image.Width * image.Height * 3];
        var px = image.Pixels;
        for (int i = 0, j = 0; i < px.Length; i += 4, j += 3)
        {
            rgb[j] = px[i];
            rgb[j + 1] = px[i + 1];
            rgb[j + 2] = px[i + 2];
        }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    /// <summary>Longest side of a picture that is decoded; a larger one is refused before any pixel is made.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Decodes a PNG or JPEG; throws <see cref="InvalidDataException"/> for anything else, a damaged
    /// file, or a picture that declares more than <see cref="MaxSide"/> pixels on a side (a small file
    /// can declare a picture of gigabytes).
    /// </summary>
    public static Image Decode(byte[] data)
    {
        if (data == null || data.Length < 8) throw new InvalidDataException("Too short to be a picture.");
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(data, writable: false)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("Not a readable picture: " + e.GetType().Name, e);
        }
        if (info is { } declared && (declared.Width > MaxSide || declared.Height > MaxSide))
            throw new InvalidDataException("The picture declares " + declared.Width + " x " + declared.Height + " pixels, more than " + MaxSide + " on a side.");
        ImageResult result;
        try { result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("Not a readable picture: " + e.Message, e);
        }
        if (result == null || result.Width <= 0 || result.Height <= 0 || result.Data == null || result.Data.Length != result.Width * result.Height * 4)
            throw new InvalidDataException("Not a readable picture.");
        return new Image(result.Width, result.Height, result.Data);
    }

    /// <summary>Decodes a PNG (or a JPEG): the same as <see cref="Decode"/>.</summary>
    public static Image ReadPng(byte[] data) => Decode(data);

    /// <summary>Decodes a picture, or logs why not and gives null (for files from storage, servers or bundles).</summary>
    public static Image? TryDecode(byte[]? data, string what)
    {
        if (data == null)
        {
            Log.Warning("Picture '" + what + "' has no data.");
            return null;
        }
        try { return Decode(data); }
        catch (InvalidDataException e)
        {
            Log.Warning("Picture '" + what + "' is damaged: " + e.Message);
            return null;
        }
    }

    public static void WritePng(Image image, string path) => WriteFile(path, EncodePng(image));

    public static void WriteJpeg(Image image, string path, int quality = DefaultJpegQuality) => WriteFile(path, EncodeJpeg(image, quality));

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a picture.</summary>
    private static void WriteFile(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
    }
}

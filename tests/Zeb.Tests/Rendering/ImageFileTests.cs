/*
 * Checks the image code from end to end: encoding and decoding PNG and JPEG, refusing damaged
 * data, copying cells into tiles, writing files, and generating textures from a seed. Decode is
 * given bytes alone and handles both formats. Most codec tests start from Pattern, whose flat
 * areas differ in colour and alpha, so swapped channels, flipped rows or lost transparency show
 * up. The tests keep no shared state, and the one that writes to disk uses a folder with a random
 * name.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Procedural;

namespace Zeb.Tests.Rendering;

public class ImageFileTests
{
    /// <summary>
    /// Red fills the left half, half-transparent green the upper right and blue the lower right.
    /// The second width is w - w / 2 so that odd sizes are covered: 37 splits into 18 and 19, with
    /// no column left empty.
    /// </summary>
    private static Image Pattern(int w, int h)
    {
        var img = new Image(w, h);
        img.FillRect(0, 0, w / 2, h, new Color(0.9f, 0.1f, 0.1f));
        img.FillRect(w / 2, 0, w - w / 2, h / 2, new Color(0.1f, 0.8f, 0.2f, 0.5f));
        img.FillRect(w / 2, h / 2, w - w / 2, h - h / 2, new Color(0.1f, 0.2f, 0.9f));
        return img;
    }

    [Fact]
    public void Png_round_trip_is_exact_with_alpha()
    {
        // Odd sizes that are no multiple of 8, so padding or a wrong row length would show.
        var img = Pattern(37, 21);
        var back = ImageFiles.Decode(ImageFiles.EncodePng(img));
        Assert.Equal((37, 21), (back.Width, back.Height));
        Assert.Equal(img.Pixels, back.Pixels);
    }

    [Fact]
    public void Jpeg_round_trip_keeps_colours_and_rows_and_drops_alpha()
    {
        var img = Pattern(64, 48);
        var bytes = ImageFiles.EncodeJpeg(img);
        // FF D8 is the marker that opens every JPEG file.
        Assert.Equal(0xFF, bytes[0]);
        Assert.Equal(0xD8, bytes[1]);
        var back = ImageFiles.Decode(bytes);
        Assert.Equal((64, 48), (back.Width, back.Height));
        // One point well inside each colour area. The 8 by 8 averages around them stay clear of
        // the borders, where JPEG smears colours: the first covers x 4 to 11, and the red ends at
        // 31.
        foreach (var (x, y) in new[] { (8, 24), (48, 8), (48, 40) })
        {
            var a = img.Average(x - 4, y - 4, 8, 8);
            var b = back.Average(x - 4, y - 4, 8, 8);
            // JPEG is lossy, so each channel may be off by just under 0.06. Alpha must be exactly
            // 1, even where the source had 0.5.
            Assert.True(MathF.Abs(a.R - b.R) < 0.06f && MathF.Abs(a.G - b.G) < 0.06f && MathF.Abs(a.B - b.B) < 0.06f, $"({x},{y}) {a} vs {b}");
            Assert.Equal(1f, b.A);
        }
        Assert.True(ImageFiles.EncodeJpeg(img, 20).Length < ImageFiles.EncodeJpeg(img, 95).Length);
    }

    [Fact]
    public void Damaged_files_are_refused_and_logged_not_crashed_on()
    {
        var png = ImageFiles.EncodePng(Pattern(16, 16));
        var cut = png[..(png.Length / 2)];
        Assert.Throws<InvalidDataException>(() => ImageFiles.Decode(new byte[] { 1, 2, 3 }));
        Assert.Throws<InvalidDataException>(() => ImageFiles.Decode(new byte[64]));
        using var log = new LogCapture(LogLevel.Warning);
        // The bytes are a PNG cut in half under a .jpg name; the name serves to identify the file
        // in the warning. Where Decode throws, TryDecode returns null and logs.
        Assert.Null(ImageFiles.TryDecode(cut, "tile.jpg"));
        Assert.Null(ImageFiles.TryDecode(null, "tile.jpg"));
        // One warning for the cut file and one for the null input, so missing data is reported as
        // well.
        Assert.Equal(2, log.Warnings.Count(t => t.Contains("tile.jpg")));
    }

    [Fact]
    public void Blit_places_cells_into_a_tile_and_clips_at_the_edges()
    {
        var tile = new Image(8, 8);
        var cell = new Image(4, 4);
        cell.Fill(Color.Red);
        // Covers x 4 to 7 and y 0 to 3. The four checks below take two corners inside that area
        // and two pixels just outside it.
        tile.Blit(cell, 4, 0);
        Assert.Equal(Color.Red, tile.GetPixel(4, 0));
        Assert.Equal(Color.Red, tile.GetPixel(7, 3));
        Assert.Equal(Color.Clear, tile.GetPixel(3, 0));
        Assert.Equal(Color.Clear, tile.GetPixel(4, 4));
        tile.Blit(cell, 6, 6); // half off the right and bottom
        // A negative position drops the cell's first two rows and columns, leaving red at 0 and 1
        // only; (2, 2) stays clear.
        tile.Blit(cell, -2, -2);
        Assert.Equal(Color.Red, tile.GetPixel(7, 7));
        Assert.Equal(Color.Red, tile.GetPixel(1, 1));
        Assert.Equal(Color.Clear, tile.GetPixel(2, 2));
    }

    [Fact]
    public void Writing_a_file_replaces_it_whole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zeb-img-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "tiles", "city1_2-3.jpg");
        try
        {
            // Neither the directory nor its "tiles" folder exists yet, so writing has to create
            // them.
            ImageFiles.WriteJpeg(Pattern(32, 32), path);
            ImageFiles.WriteJpeg(Pattern(16, 16), path);
            Assert.Equal(16, ImageFiles.Decode(File.ReadAllBytes(path)).Width);
            // A single file means that the second write left no temporary or backup file beside
            // the first.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Generated_textures_repeat_for_a_seed_and_facades_light_only_their_windows()
    {
        Assert.Equal(TextureGenerator.Asphalt(64, 3).Image.Pixels, TextureGenerator.Asphalt(64, 3).Image.Pixels);
        Assert.NotEqual(TextureGenerator.Asphalt(64, 3).Image.Pixels, TextureGenerator.Asphalt(64, 4).Image.Pixels);

        var f = TextureGenerator.Facade(4, 5, new Color(0.7f, 0.6f, 0.5f), seed: 9, litShare: 0.5f);
        Assert.Equal((f.Day.Width, f.Day.Height), (f.Night.Width, f.Night.Height));
        int lit = 0;
        var day = f.Day.Image;
        var night = f.Night.Image;
        for (int y = 0; y < night.Height; y++)
            for (int x = 0; x < night.Width; x++)
            {
                // Red below 0.05 counts as unlit. Everything above it must pass the glass check.
                if (night.GetPixel(x, y).R < 0.05f) continue;
                lit++;
                // Lit pixels sit on glass, which is bluish in daylight, never on the wall.
                var d = day.GetPixel(x, y);
                // The wall colour given above has more red (0.7) than blue (0.5), so more blue
                // than red can only be glass.
                Assert.True(d.B > d.R, $"lit pixel ({x},{y}) is not on a window");
            }
        Assert.True(lit > 0, "no window is lit at night");
        Assert.True(lit < night.Width * night.Height / 2);

        // Markings are transparent around the paint so the road shows through.
        var line = TextureGenerator.Markings(MarkingKind.SolidLine, Color.White).Image;
        // Column 1 lies at the edge of the texture, outside the line, and the middle column lies
        // on it. The paint need only pass 0.2, so it may be worn or partly see-through.
        Assert.Equal(0f, line.GetPixel(1, 10).A);
        Assert.True(line.GetPixel(line.Width / 2, 10).A > 0.2f);
    }
}

namespace Zeb.Engine.Rendering;

/// <summary>
/// A texture backed by an <see cref="Image"/>. Back-ends upload it on first use and again whenever the
/// image's <see cref="Image.Version"/> moves (or the image is swapped), so editing pixels is cheap to publish.
/// </summary>
public sealed class Texture2D : Texture
{
    private Image _image;

    public Texture2D(Image image, string name = "")
    {
        _image = image;
        Name = name;
    }

    public Image Image
    {
        get => _image;
        set
        {
            _image = value;
            Generation++;
        }
    }

    /// <summary>Bumped when <see cref="Image"/> is replaced; with the image's version it keys the uploaded copy.</summary>
    public int Generation { get; private set; }

    public override int Width => _image.Width;
    public override int Height => _image.Height;

    /// <summary>A 1x1 white texture: the default for untextured materials and flat 2D quads.</summary>
    public static Texture2D White { get; } = CreateWhite();

    private static Texture2D CreateWhite()
    {
        var img = new Image(1, 1);
        img.Fill(Color.White);
        return new Texture2D(img, "white");
    }
}

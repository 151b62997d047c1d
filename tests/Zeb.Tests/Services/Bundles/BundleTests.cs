/*
 * Covers bundle archives from the zip file up to the loaded asset, along with the mesh file format
 * and the content the build ships. Load hands back a request at once and the result arrives as
 * frames run, so the tests pump frames until the requests are done or a wall-clock deadline
 * passes. BundleTests writes its own small zips into a temporary folder, while the other two
 * classes read shipped archives through the engine's services or the bundle manager. Failures come
 * back as text on the request, which is what the refusal tests inspect.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Zeb.Engine.Data;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;

namespace Zeb.Tests.Services;

public class BundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The GUID gives each test instance its own folder, so parallel runs cannot collide and
    /// Dispose can delete the whole tree.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "zeb-bundles-" + Guid.NewGuid().ToString("N"));
    private readonly BundleArchives _bundles;

    public BundleTests()
    {
        // MakeBundle creates zips in this folder but does not create the folder itself.
        Directory.CreateDirectory(Path.Combine(_content, "bundles"));
        _bundles = new BundleArchives(_content);
        // Added as an engine system so that RunFrame drives its completions.
        _host.Engine.AddSystem(_bundles);
    }

    public void Dispose()
    {
        // The archives are closed before the folder is deleted, because an open zip would block
        // the deletion on Windows.
        _bundles.Dispose();
        _host.Dispose();
        Directory.Delete(_content, true);
    }

    /// <summary>
    /// A unit square whose winding matches its normals: for 0, 2, 1 the cross product of edges
    /// (1,1,0) and (1,0,0) is (0,0,-1), the stored normal.
    /// </summary>
    internal static MeshData Quad() => new()
    {
        Name = "quad",
        Positions = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        SubMeshes = { new[] { 0, 2, 1, 0, 3, 2 } },
    };

    /// <summary>
    /// Red carries the shade, so a test can recognise the picture by its first byte. Green follows
    /// the pixel index (i / 4) and blue the row, which keeps large pictures from being a flat fill.
    /// </summary>
    private static byte[] Png(int size, byte shade)
    {
        var img = new Image(size, size);
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            img.Pixels[i] = shade;
            img.Pixels[i + 1] = (byte)(i / 4 % 251);
            img.Pixels[i + 2] = (byte)(i / 4 / size % 253);
            img.Pixels[i + 3] = 255;
        }
        return ImageFiles.EncodePng(img);
    }

    /// <summary>
    /// Entry names include their extension. Create mode throws if the zip already exists, so a test
    /// can make each bundle name only once.
    /// </summary>
    private void MakeBundle(string name, params (string entry, byte[] data)[] entries)
    {
        using var zip = ZipFile.Open(Path.Combine(_content, "bundles", name + ".zip"), ZipArchiveMode.Create);
        foreach (var (entry, data) in entries)
        {
            // Disposed on each pass, because a zip being created allows only one entry open for
            // writing at a time.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(data);
        }
    }

    /// <summary>
    /// Failed requests count as done too, so callers must check Error or Asset afterwards. The
    /// deadline uses the real clock and throws, which turns a stuck load into a test failure
    /// instead of a hang.
    /// </summary>
    private void RunUntilDone(params BundleRequest[] requests)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!requests.All(r => r.IsDone))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("bundle loads did not finish");
            _host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>A real PNG of one-bit grey pixels: a few tens of kilobytes that decode to 1 GB of colour.</summary>
    private static byte[] HugePng(int side)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 0 to 3 hold the width, 4 to 7 the height and 8 the bit depth. The remaining zeros
        // select grey, the standard compression and filtering, and no interlacing.
        var head = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(head, side);
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), side);
        head[8] = 1; // bit depth, grey
        Chunk(png, "IHDR", head);
        using var pixels = new MemoryStream();
        // The compressor has to be disposed before the buffer is read, since that writes its final
        // bytes; leaveOpen keeps the buffer usable afterwards.
        using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte plus one bit per pixel, rounded up to whole bytes: a side of 16384
            // gives 1 + 2048 = 2049 bytes per row.
            var row = new byte[1 + (side + 7) / 8];
            for (int y = 0; y < side; y++) z.Write(row);
        }
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: big-endian length, four-letter type, data and checksum. The length
    /// counts the data only, while the checksum covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var name = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(name);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in name.Concat(data))
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones or all zeros, so the polynomial is
            // mixed in only when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        BinaryPrimitives.WriteUInt32BigEndian(word, ~crc);
        s.Write(word);
    }

    [Fact]
    public void A_picture_declaring_more_than_the_side_limit_and_an_entry_longer_than_its_archive_are_refused()
    {
        // The third entry is healthy and must still load from the archive that holds the two
        // refused ones.
        MakeBundle("bodies", ("huge.png", HugePng(16384)), ("fine.png", Png(4, 9)), ("mesh.zmesh", MeshFile.Write(Quad())));
        // Declare the mesh entry near 2 GB long in the archive's directory.
        string path = Path.Combine(_content, "bundles", "bodies.zip");
        var zip = File.ReadAllBytes(path);
        // Scans back for directory records, whose fixed part is 46 bytes; starting at Length - 46
        // keeps the fixed-field reads inside the array. In a record the name's length is at offset
        // 28, the name at 46 and the uncompressed size at 24. Only that size is changed, so the
        // stored data stays as it was.
        for (int i = zip.Length - 46; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == 0x02014b50
                && System.Text.Encoding.ASCII.GetString(zip, i + 46, BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + 28))) == "mesh.zmesh")
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), 0x7FFF_FFF0);
        // Written back before the first Load, so the archive is opened with the altered directory.
        File.WriteAllBytes(path, zip);

        var requests = new[] { _bundles.Load<Image>("bodies", "huge"), _bundles.Load<MeshData>("bodies", "mesh"), _bundles.Load<Image>("bodies", "fine") };
        RunUntilDone(requests);
        Assert.Null(requests[0].Asset);
        Assert.Contains("16384 x 16384 pixels, more than 8192", requests[0].Error);
        Assert.Null(requests[1].Asset);
        Assert.Contains("more than its archive", requests[1].Error);
        Assert.Equal(4, requests[2].As<Image>()!.Width);
    }

    [Fact]
    public void LoadsCompleteInRequestOrderOnTheMainThreadAndTheArchiveOpensOnce()
    {
        // The large picture is requested first and the tiny one last, so finishing in order of
        // decoding speed would be likely to break the expected order.
        MakeBundle("bodies", ("big.png", Png(1024, 10)), ("bus1.zmesh", MeshFile.Write(Quad())), ("small.png", Png(4, 200)));
        var order = new List<string>();
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var requests = new[]
        {
            _bundles.Load<Image>("bodies", "big"),
            _bundles.Load<MeshData>("bodies", "bus1"),
            _bundles.Load<Image>("bodies", "small.png"),
        };
        // Handlers can be attached after Load because completion waits for a frame, and none has
        // run yet; the next assertion confirms it.
        foreach (var r in requests) r.Completed += x => { order.Add(x.AssetName); threads.Add(Environment.CurrentManagedThreadId); };
        Assert.All(requests, r => Assert.False(r.IsDone));
        RunUntilDone(requests);

        // AssetName keeps the text that was asked for, with or without its extension.
        Assert.Equal(["big", "bus1", "small.png"], order);
        Assert.All(threads, t => Assert.Equal(main, t));
        Assert.Equal(1, _bundles.ArchivesOpened);
        Assert.Equal(1024, requests[0].As<Image>()!.Width);
        Assert.Equal(200, requests[2].As<Image>()!.Pixels[0]);
        var mesh = requests[1].As<MeshData>()!;
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(Quad().SubMeshes[0], mesh.SubMeshes[0]);
        // Asking for the wrong type gives null, not an exception.
        Assert.Null(requests[1].As<Image>());
    }

    /// <summary>
    /// Each row fails at a different point: no such zip, no such entry, an entry of another kind,
    /// damaged bytes, and a bundle name that is refused for its form. The error is matched by
    /// fragment, so rewording a message may break a row.
    /// </summary>
    [Theory]
    [InlineData("nobundle", "bus1", "not found")]
    [InlineData("bodies", "bus9", "has no mesh named 'bus9'")]
    [InlineData("bodies", "paint", "has no mesh named 'paint'")] // a texture is not a mesh
    [InlineData("bodies", "broken", "unreadable")]
    [InlineData("../bodies", "bus1", "not a plain name")]
    public void AMissingOrBadAssetIsAClearFailureNotACrash(string bundle, string asset, string error)
    {
        MakeBundle("bodies", ("bus1.zmesh", MeshFile.Write(Quad())), ("paint.png", Png(4, 1)), ("broken.zmesh", [1, 2, 3, 4, 5]));
        var r = _bundles.Load<MeshData>(bundle, asset);
        RunUntilDone(r);
        Assert.Null(r.Asset);
        Assert.Contains(error, r.Error);
    }

    [Fact]
    public void UnloadingClosesTheArchiveAndFailsLoadsStillRunning()
    {
        MakeBundle("paints", ("a.png", Png(512, 3)));
        var r = _bundles.Load<Image>("paints", "a");
        // Unloads with no frame run since the Load, so the request is still pending; it must
        // finish either way, with its asset or with an "unloaded" error.
        _bundles.Unload("paints");
        Assert.False(_bundles.IsOpen("paints"));
        RunUntilDone(r);
        Assert.True(r.Error == null || r.Error.Contains("unloaded"), r.Error); // the read may have won the race
        var again = _bundles.Load<Image>("paints", "a");
        RunUntilDone(again);
        Assert.NotNull(again.As<Image>());
        // The count is cumulative: unloading does not lower it, and the second Load opens the zip
        // again.
        Assert.Equal(2, _bundles.ArchivesOpened);
    }

    [Fact]
    public void MeshFilesRoundTripAndRejectDamage()
    {
        var m = Quad();
        // Quad has no colours, so they are added here to take that array through the round trip as
        // well.
        m.Colors = [0xff0000ff, 0xff00ff00, 0xffff0000, 0xffffffff];
        byte[] bytes = MeshFile.Write(m);
        var back = MeshFile.Read(bytes);
        Assert.Equal(m.Positions, back.Positions);
        Assert.Equal(m.Normals, back.Normals);
        Assert.Equal(m.Uvs, back.Uvs);
        Assert.Equal(m.Colors, back.Colors);
        Assert.Equal("quad", back.Name);

        Assert.Throws<InvalidDataException>(() => MeshFile.Read(bytes.AsSpan(0, bytes.Length - 3)));
        var badIndex = (byte[])bytes.Clone();
        BitConverter.GetBytes(9).CopyTo(badIndex, badIndex.Length - 4); // last index past the 4 vertices
        Assert.Throws<InvalidDataException>(() => MeshFile.Read(badIndex));
        var hugeCount = (byte[])bytes.Clone();
        // Offset 17: three 4-byte fields, one byte, then the four letters of "quad". The count
        // found there is set to the largest int and must be rejected as bad data.
        int countAt = 4 + 4 + 4 + 1 + "quad".Length;
        BitConverter.GetBytes(int.MaxValue).CopyTo(hugeCount, countAt);
        Assert.Throws<InvalidDataException>(() => MeshFile.Read(hugeCount));
        // Two indices do not make a whole triangle. Bad input to Write is an ArgumentException,
        // while damaged bytes given to Read are an InvalidDataException.
        Assert.Throws<ArgumentException>(() => MeshFile.Write(new MeshData { Positions = [Vector3.Zero], SubMeshes = { new[] { 0, 0 } } }));
    }
}

public class ShippedBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheContentStepShipsTheHouseAdPostersAsARealArchive()
    {
        // Takes the engine's own BundleArchives, so the poster comes from shipped content and not
        // from a zip made by the test.
        var bundles = _host.Engine.Services.Get<BundleArchives>();
        var r = bundles.Load<Image>("housead", "poster1");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < until) { _host.RunFrame(); Thread.Sleep(1); }
        Assert.Null(r.Error);
        var img = r.As<Image>()!;
        // Compares with the content builder's own constants, so a deliberate change of poster size
        // needs no edit here.
        Assert.Equal((Zeb.Content.Bundles.HouseAdBundle.Width, Zeb.Content.Bundles.HouseAdBundle.Height), (img.Width, img.Height));
        Assert.True(img.CountColours(32) >= 32); // a picture, not a flat fill
    }

    [Fact]
    public void TheSameEntriesMakeTheSameArchiveBytes()
    {
        // Builds everything anew on each call, so the comparison fails if a varying timestamp or
        // entry order gets into the zip.
        byte[] Make()
        {
            var w = new BundleWriter();
            new Zeb.Content.Bundles.HouseAdBundle().Build(w);
            return w.ToZip();
        }
        Assert.Equal(Make(), Make());
        var bad = new BundleWriter();
        // Names that climb out of the archive are refused as they are added; the writer stays
        // usable, and a repeated name is refused too.
        Assert.Throws<ArgumentException>(() => bad.AddBytes("../x.png", [1]));
        bad.AddBytes("a.png", [1]);
        Assert.Throws<ArgumentException>(() => bad.AddBytes("a.png", [2]));
    }
}

public class VehicleBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Results keep the order of the ids. At the deadline the requests are returned even if
    /// unfinished, so callers must check that each asset arrived.
    /// </summary>
    private BundleRequest[] LoadAll(IEnumerable<(string bundle, string asset, bool mesh)> ids)
    {
        var bundles = _host.Engine.Services.Get<BundleArchives>();
        // ToArray issues each Load exactly once; a lazy query would start new loads each time the
        // wait loop enumerated it.
        var requests = ids.Select(i => i.mesh ? bundles.Load<MeshData>(i.bundle, i.asset) : bundles.Load<Image>(i.bundle, i.asset)).ToArray();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!requests.All(r => r.IsDone) && DateTime.UtcNow < until) { _host.RunFrame(); Thread.Sleep(1); }
        return requests;
    }

    [Fact]
    public void EveryBodyAndPaintTheVehicleTableNamesIsInTheShippedBundles()
    {
        var table = System.Text.Json.Nodes.JsonNode.Parse(_host.Engine.Services.Get<ContentResources>().ReadText("data/vehicles.json")!)!;
        // A set, so an asset named by several vehicles is loaded once.
        var ids = new HashSet<string>();
        foreach (var v in table["Vehicles"]!.AsArray())
        {
            foreach (var m in v!["MeshAssets"]!.AsArray()) ids.Add(m!["BodyAsset"]!.GetValue<string>());
            foreach (var p in v["Paints"]!.AsArray()) ids.Add(p!["Asset"]!.GetValue<string>());
        }
        // Ids have the form bundle:asset, and the bundle decides the type: "bodies:taxi" becomes
        // ("bodies", "taxi", true), a mesh, while other bundles hold images.
        var split = ids.Select(id => id.Split(':')).Select(p => (p[0], p[1], p[0] == "bodies")).ToList();
        // Assert.All passes on an empty list, so this first proves that the table yielded at least
        // one body.
        Assert.Contains(split, s => s.Item3);
        var loaded = LoadAll(split);
        Assert.All(loaded, r => Assert.True(r.Asset != null, r.Bundle + ":" + r.AssetName + " " + r.Error));
    }

    [Fact]
    public void EveryAssetTheGameDataNamesArrivesThroughTheBundleManager()
    {
        // As the drive and the garage ask for them: bodies as meshes, paints as textures, one load each.
        var gdp = Zeb.Content.GameData.GameDataTables.GetOrCreate(_host.Engine);
        var manager = Zeb.Foundation.QVBundleManager.Instance;
        var arrived = new List<Zeb.Foundation.QVAssetData>();
        // Keeps repeats, unlike a set, so an asset asked for twice must also arrive twice.
        var asked = new List<string>();
        foreach (var v in gdp.Vehicles)
        {
            foreach (var m in v.MeshAssets)
            {
                asked.Add(m.BodyAsset);
                Assert.NotNull(manager.GetAsset<Mesh>(m.BodyAsset, a => arrived.Add((Zeb.Foundation.QVAssetData)a!)));
            }
            foreach (var p in v.Paints)
            {
                asked.Add(p.Asset);
                Assert.NotNull(manager.GetAsset<Texture2D>(p.Asset, a => arrived.Add((Zeb.Foundation.QVAssetData)a!)));
            }
        }
        Assert.Equal(162, asked.Count); // 54 vehicles, each a body and two paints
        var until = DateTime.UtcNow.AddSeconds(20);
        while (arrived.Count < asked.Count && DateTime.UtcNow < until)
        {
            _host.RunFrame(); // the archives finish their reads on the frame
            // Ticked after the frame, so the manager can see the reads that the frame has just
            // finished.
            manager.Tick();
            Thread.Sleep(0);
        }
        Assert.Equal(asked.Count, arrived.Count);
        Assert.All(arrived, a => Assert.True(a.asset is Mesh or Texture2D, a.bundle + ":" + a.name + " arrived empty"));
        // Equal counts could hide one asset arriving in place of another; this compares the names
        // themselves.
        Assert.Empty(asked.Except(arrived.Select(a => a.bundle + ":" + a.name)));
    }

    [Theory]
    [InlineData("standard")]
    [InlineData("taxi")]
    [InlineData("truck")]
    public void ABodyMeshFillsItsBodyBoxAndFacesOutwards(string model)
    {
        var design = Zeb.Content.Vehicles.Fleet.Design(model)!;
        // The length comes from the first section, as the mesh under test is a single body.
        float w = design.Width, h = design.Height, l = design.Sections[0].Length;
        var mesh = LoadAll([("bodies", model, true)])[0].As<MeshData>()!;
        var min = mesh.Positions.Aggregate(Vector3.Min);
        var max = mesh.Positions.Aggregate(Vector3.Max);
        // the shell fills the box; bumpers, lamps and strips stand a little proud of it
        var size = max - min;
        // Width and length may exceed the box but not fall short of it: a width of 2 accepts 2 to
        // 2.1. Height alone may be slightly under.
        Assert.InRange(size.X, w, w + 0.1f);
        Assert.InRange(size.Y, h - 0.05f, h + 0.01f);
        Assert.InRange(size.Z, l, l + 0.25f);
        Assert.Equal(Vector3.Zero, (max + min) / 2, new Vec3Near(0.3f)); // centred on its body box
        // Every triangle faces away from the body's centre (its winding agrees with its normal).
        var tris = mesh.SubMeshes[0];
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = mesh.Positions[tris[i]], b = mesh.Positions[tris[i + 1]], c = mesh.Positions[tris[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // The comparison is strict, so a triangle with no area, whose cross product is zero,
            // fails as well.
            Assert.True(Vector3.Dot(n, mesh.Normals![tris[i]]) > 0f, "triangle " + i / 3 + " is wound against its normal");
        }
        Assert.All(tris, i => Assert.InRange(mesh.Uvs![i].Y, 0f, 1f)); // the paint maps top to bottom
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values that compare equal must share a hash, and closeness within a tolerance cannot be
        /// hashed, so all vectors get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

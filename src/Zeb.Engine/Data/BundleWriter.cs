using System.IO.Compression;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Data;

/// <summary>
/// Collects a bundle's entries and writes them as a zip archive. The archive is the same bytes for
/// the same entries (sorted names, fixed times), so an unchanged bundle is not rewritten.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly SortedDictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    public BundleWriter(string? contentDirectory = null) => ContentDirectory = contentDirectory;

    /// <summary>The content folder being built, for generators that follow the data tables; null when there is none.</summary>
    public string? ContentDirectory { get; }

    public IReadOnlyCollection<string> EntryNames => _entries.Keys;

    public void AddBytes(string entryName, byte[] data)
    {
        if (string.IsNullOrEmpty(entryName) || entryName.Contains('\\') || entryName.StartsWith('/') || entryName.Split('/').Contains(".."))
            throw new ArgumentException("Not a plain entry name: '" + entryName + "'.", nameof(entryName));
        if (!_entries.TryAdd(entryName, data)) throw new ArgumentException("Entry '" + entryName + "' is already in the bundle.", nameof(entryName));
    }

    /// <summary>Adds a texture as "<paramref name="name"/>.png".</summary>
    public void AddTexture(string name, Image image) => AddBytes(name + ".png", ImageFiles.EncodePng(image));

    /// <summary>Adds a mesh as "<paramref name="name"/>.zmesh".</summary>
    public void AddMesh(string name, MeshData mesh) => AddBytes(name + MeshFile.Extension, MeshFile.Write(mesh));

    public void AddMesh(string name, Mesh mesh) => AddMesh(name, MeshData.FromMesh(mesh));

    public byte[] ToZip()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in _entries)
            {
                // Images are compressed already; deflating them again only costs time.
                var level = name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal)
                    ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(data);
            }
        return ms.ToArray();
    }
}

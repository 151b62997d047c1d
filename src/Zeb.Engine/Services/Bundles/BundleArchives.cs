using System.Collections;
using System.IO.Compression;
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Services;

/// <summary>
/// The game's asset bundles: zip archives under content/bundles named after the bundle
/// ("bodies" is content/bundles/bodies.zip). An asset is an entry, found by its name with or
/// without its extension: PNG and JPEG entries load as <see cref="Image"/>, ".zmesh" entries as
/// <see cref="MeshData"/>, any entry as raw bytes. Each archive is opened once, by its first load,
/// and stays open until unloaded; entries are read and decoded on worker threads.
/// </summary>
public sealed class BundleArchives : IEngineSystem, IDisposable
{
    public const string Folder = "bundles";
    public const string ArchiveExtension = ".zip";

    private readonly string _root;
    private readonly Dictionary<string, Archive> _open = new(StringComparer.Ordinal);
    private readonly List<BundleRequest> _pending = new();

    public BundleArchives(string contentDirectory)
    {
        _root = Path.Combine(contentDirectory, Folder);
    }

    public int Order => -9000;

    /// <summary>How many times an archive file was opened (tests check bundles open once).</summary>
    public int ArchivesOpened { get; private set; }
    public int PendingCount => _pending.Count;

    public bool IsOpen(string bundle) => _open.ContainsKey(bundle);

    public IEnumerable<string> OpenBundles => _open.Keys;

    /// <summary>Starts loading an asset; <typeparamref name="T"/> is <see cref="Image"/>, <see cref="MeshData"/> or byte[].</summary>
    public BundleRequest Load<T>(string bundle, string asset) where T : class
    {
        var request = new BundleRequest(bundle, asset, typeof(T));
        _pending.Add(request);
        var archive = Open(bundle);
        if (archive.Zip == null)
        {
            request.Fail(archive.Error!);
            return request;
        }
        var entry = archive.Find(asset, typeof(T));
        if (entry == null)
        {
            string error = "Bundle '" + bundle + "' has no " + Describe(typeof(T)) + " named '" + asset + "'";
            Log.Error(error);
            request.Fail(error);
            return request;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.archive.Decode(s.request, s.entry), (archive, request, entry), preferLocal: false);
        return request;
    }

    /// <summary>Closes a bundle; its loads still running complete as failures.</summary>
    public void Unload(string bundle)
    {
        if (!_open.Remove(bundle, out var archive)) return;
        archive.Close();
        foreach (var r in _pending)
            if (r.Bundle == bundle && !r.Decoded) r.Fail("Bundle '" + bundle + "' was unloaded");
        Log.Info("Bundle '" + bundle + "' closed");
    }

    public void UnloadAll()
    {
        foreach (var name in _open.Keys.ToArray()) Unload(name);
    }

    /// <summary>Completes finished loads from the front of the queue, so completions keep request order.</summary>
    public void EarlyFrame(GameEngine engine)
    {
        int done = 0;
        while (done < _pending.Count && _pending[done].Decoded) done++;
        if (done == 0) return;
        var finished = _pending.GetRange(0, done);
        _pending.RemoveRange(0, done);
        foreach (var r in finished)
        {
            try { r.Complete(); }
            catch (Exception e) { engine.ReportException(e, null, "bundle load completion"); }
        }
    }

    public void Dispose() => UnloadAll();

    private Archive Open(string bundle)
    {
        if (_open.TryGetValue(bundle, out var a)) return a;
        a = new Archive(bundle);
        _open[bundle] = a;
        if (!IsPlainName(bundle))
        {
            a.Error = "Bundle name '" + bundle + "' is not a plain name";
            Log.Error(a.Error);
            return a;
        }
        string path = Path.Combine(_root, bundle + ArchiveExtension);
        Log.Info("Opening bundle " + path);
        try
        {
            a.Zip = ZipFile.OpenRead(path);
            a.FileBytes = new FileInfo(path).Length;
            a.Index();
            ArchivesOpened++;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            a.Error = e is FileNotFoundException or DirectoryNotFoundException
                ? "Bundle '" + bundle + "' not found (" + path + ")"
                : "Bundle '" + bundle + "' unreadable: " + e.Message;
            Log.Error(a.Error);
        }
        return a;
    }

    private static bool IsPlainName(string name)
        => name.Length > 0 && name.IndexOfAny(['/', '\\', '\0', ':']) < 0 && name != "." && name != "..";

    private static string Describe(Type t) => t == typeof(Image) ? "texture" : t == typeof(MeshData) ? "mesh" : "entry";

    private static bool Fits(string entryName, Type t)
    {
        string ext = Path.GetExtension(entryName).ToLowerInvariant();
        if (t == typeof(Image)) return ext is ".png" or ".jpg" or ".jpeg";
        if (t == typeof(MeshData)) return ext == MeshFile.Extension;
        return t == typeof(byte[]);
    }

    private sealed class Archive(string name)
    {
        private readonly Dictionary<string, List<ZipArchiveEntry>> _byName = new(StringComparer.Ordinal);
        private readonly object _gate = new();

        // Deflate cannot make more than about 1032 bytes of one: an entry declaring more is damaged.
        private const long MaxInflation = 1032;

        public string Name { get; } = name;
        public ZipArchive? Zip;
        public long FileBytes;
        public string? Error;

        public void Index()
        {
            foreach (var e in Zip!.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                Add(e.FullName, e);
                string bare = Path.ChangeExtension(e.FullName, null);
                if (bare != e.FullName) Add(bare, e);
            }
        }

        private void Add(string key, ZipArchiveEntry e)
        {
            if (!_byName.TryGetValue(key, out var list)) _byName[key] = list = new List<ZipArchiveEntry>(1);
            list.Add(e);
        }

        public ZipArchiveEntry? Find(string asset, Type t)
        {
            if (!_byName.TryGetValue(asset, out var list)) return null;
            foreach (var e in list)
                if (Fits(e.FullName, t)) return e;
            return null;
        }

        public void Decode(BundleRequest request, ZipArchiveEntry entry)
        {
            byte[] bytes;
            try
            {
                // A zip archive reads one entry at a time; decoding runs outside the lock.
                lock (_gate)
                {
                    if (Zip == null) { request.Fail("Bundle '" + Name + "' was unloaded"); return; }
                    if (entry.CompressedLength > FileBytes || entry.Length > FileBytes * MaxInflation || entry.Length > Array.MaxLength)
                    {
                        string error = "Asset '" + request.AssetName + "' of bundle '" + Name + "' declares " + entry.Length
                                       + " bytes, more than its archive of " + FileBytes + " bytes can hold";
                        Log.Error(error);
                        request.Fail(error);
                        return;
                    }
                    bytes = ReadDeclared(entry);
                }
                object asset = request.AssetType == typeof(Image) ? ImageFiles.ReadPng(bytes)
                    : request.AssetType == typeof(MeshData) ? MeshFile.Read(bytes)
                    : bytes;
                request.DecodedAsset = asset;
                request.DecodedError = null;
                request.Decoded = true;
            }
            catch (Exception e)
            {
                // A worker must never take the process down: any decoder failure is a failed load.
                string error = "Asset '" + request.AssetName + "' of bundle '" + Name + "' unreadable: " + e.Message;
                Log.Error(error);
                request.Fail(error);
            }
        }

        // Reads exactly the declared length: an entry that holds more than it declares is refused.
        private static byte[] ReadDeclared(ZipArchiveEntry entry)
        {
            var bytes = new byte[entry.Length];
            using var s = entry.Open();
            int read = 0;
            while (read < bytes.Length)
            {
                int n = s.Read(bytes, read, bytes.Length - read);
                if (n == 0) throw new InvalidDataException("the entry is shorter than it declares");
                read += n;
            }
            if (s.ReadByte() >= 0) throw new InvalidDataException("the entry is longer than it declares");
            return bytes;
        }

        public void Close()
        {
            lock (_gate)
            {
                Zip?.Dispose();
                Zip = null;
            }
        }
    }
}

using System.Diagnostics;
using System.Reflection;
using Zeb.Engine.Data;

// Writes every bundle the game's generators make into the folder given, rewriting only archives
// whose bytes changed and removing the archives it wrote before that no generator makes any more.
// It keeps the list of what it wrote beside them: other zip files in the folder are not its own.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Zeb.ContentBuild OUTPUT_FOLDER");
    return 2;
}
string outDir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(outDir);
var watch = Stopwatch.StartNew();

List<T> Found<T>() => new[] { typeof(Zeb.ZebGame).Assembly, typeof(BundleSource).Assembly }
    .SelectMany(a => a.GetTypes())
    .Where(t => t.IsSubclassOf(typeof(T)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
    .Select(t => (T)Activator.CreateInstance(t)!)
    .ToList();
var sources = Found<BundleSource>().OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
// What each bundle holds, by asset name (its entries without the file extension).
var holds = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);

var made = new HashSet<string>(StringComparer.Ordinal);
int written = 0;
foreach (var source in sources)
{
    if (!made.Add(source.Name))
    {
        Console.Error.WriteLine("zeb content: two generators make the bundle '" + source.Name + "'");
        return 1;
    }
    var bundle = new BundleWriter(Path.GetDirectoryName(outDir));
    source.Build(bundle);
    holds[source.Name] = bundle.EntryNames.Select(e => Path.ChangeExtension(e, null)).ToHashSet(StringComparer.Ordinal);
    byte[] zip = bundle.ToZip();
    string path = Path.Combine(outDir, source.Name + ".zip");
    if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(zip)) continue;
    // Another build may be writing the same bundle: a unique temporary name and a rename keep the file whole.
    string tmp = path + "." + Environment.ProcessId + ".tmp";
    File.WriteAllBytes(tmp, zip);
    File.Move(tmp, path, true);
    written++;
    Console.WriteLine("zeb content: " + source.Name + ".zip (" + bundle.EntryNames.Count + " entries, " + zip.Length / 1024 + " KiB)");
}
string manifest = Path.Combine(outDir, "bundles.manifest");
if (File.Exists(manifest))
    foreach (var name in File.ReadAllLines(manifest))
    {
        // Only plain names of this list's own form; anything else in it is not acted on.
        if (name.Length == 0 || made.Contains(name) || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..") continue;
        string stale = Path.Combine(outDir, name + ".zip");
        if (!File.Exists(stale)) continue;
        File.Delete(stale);
        Console.WriteLine("zeb content: removed " + Path.GetFileName(stale));
    }
string list = string.Join('\n', made.Order(StringComparer.Ordinal)) + "\n";
if (!File.Exists(manifest) || File.ReadAllText(manifest) != list)
{
    string tmp = manifest + "." + Environment.ProcessId + ".tmp";
    File.WriteAllText(tmp, list);
    File.Move(tmp, manifest, true);
}
Console.WriteLine("zeb content: " + sources.Count + " bundles, " + written + " written, " + watch.ElapsedMilliseconds + " ms");

// Every asset id the game's data names must be in a bundle made here, or the game would load nothing for it.
int missing = 0;
foreach (var refs in Found<BundleReferences>())
    foreach (var id in refs.AssetIds(Path.GetDirectoryName(outDir)).Distinct(StringComparer.Ordinal))
    {
        int colon = id.IndexOf(':');
        bool held = colon > 0 && holds.TryGetValue(id[..colon], out var names) && names.Contains(id[(colon + 1)..]);
        if (held) continue;
        missing++;
        Console.Error.WriteLine("zeb content: " + refs.Source + " names " + id + ", which no bundle holds");
    }
return missing == 0 ? 0 : 1;

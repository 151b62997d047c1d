using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Foundation;

/// <summary>An open bundle with the requests made on it.</summary>
public sealed class QVBundleData
{
    public string bundlename = "";
    public int refs;
    public readonly List<QVAssetData> assets = new();
}

/// <summary>
/// Loads assets named "bundle:asset" from asset bundles, counting the requests on each bundle and
/// unloading a bundle on the first tick after its count returns to 0. At most one load completes per
/// tick, in request order, so many loads finishing together do not spike a frame.
/// </summary>
public sealed class QVBundleManager
{
    private readonly Dictionary<string, QVBundleData> _abd = new(StringComparer.Ordinal);
    private readonly List<QVAssetData> _load = new();
    private readonly List<QVBundleData> _delete = new();
    private IBundleLoader? _loader;

    /// <summary>This host's bundle manager, reading the host's bundle source.</summary>
    public static QVBundleManager Instance => GameEngine.Current.Services.GetOrAdd(() => new QVBundleManager());

    public QVBundleManager(IBundleLoader? loader = null) => _loader = loader;

    /// <summary>The bundle source: a registered loader, else the engine's bundle archives, unless one was given.</summary>
    public IBundleLoader Loader
    {
        get
        {
            if (_loader != null) return _loader;
            var services = GameEngine.Current.Services;
            return _loader = services.TryGet<IBundleLoader>() ?? new ArchiveBundleLoader(services.Get<Zeb.Engine.Services.BundleArchives>());
        }
        set => _loader = value;
    }

    public int RunningLoads => _load.Count;

    public bool IsOpen(string bundle) => _abd.ContainsKey(bundle);

    public int References(string bundle) => _abd.TryGetValue(bundle, out var b) ? b.refs : 0;

    /// <summary>A load of the asset id "bundle:asset"; null unless the id has exactly two non-empty parts.</summary>
    public QVAssetData? GetAsset<T>(string id, QVTools.CallbackArg? done, object? context = null) where T : class
    {
        if (string.IsNullOrEmpty(id)) return null;
        int colon = id.IndexOf(':');
        if (colon <= 0 || colon == id.Length - 1 || id.IndexOf(':', colon + 1) >= 0) return null;
        return GetAsset<T>(id[(colon + 1)..], id[..colon], done, context);
    }

    public QVAssetData GetAsset<T>(string asset, string bundle, QVTools.CallbackArg? done, object? context = null) where T : class
    {
        if (!_abd.TryGetValue(bundle, out var bd))
        {
            bd = new QVBundleData { bundlename = bundle };
            _abd[bundle] = bd;
        }
        bd.refs++;
        var ad = new QVAssetData { done = done, context = context, name = asset, bundle = bundle };
        ad.abr = Loader.Load(bundle, asset, typeof(T), asset == "kupee");
        _load.Add(ad);
        bd.assets.Add(ad);
        return ad;
    }

    /// <summary>Gives back one request; the bundle is queued for unloading when none is left. A second call does nothing.</summary>
    public void Unload(QVAssetData? ad)
    {
        if (ad == null || !_abd.TryGetValue(ad.bundle, out var bd) || !bd.assets.Contains(ad) || ad.Released) return;
        ad.Released = true;
        bd.refs--;
        if (bd.refs <= 0)
        {
            bd.refs = 0;
            if (!_delete.Contains(bd)) _delete.Add(bd);
        }
    }

    /// <summary>Unloads every open bundle with everything loaded from it and forgets every running load.</summary>
    public void UnloadAll()
    {
        foreach (var bd in _abd.Values) UnloadBundle(bd);
        _abd.Clear();
        _load.Clear();
        _delete.Clear();
    }

    /// <summary>Once per frame: unloads the queued bundles, then completes at most one finished load.</summary>
    public void Tick()
    {
        while (_delete.Count > 0)
        {
            var bd = _delete[^1];
            _delete.RemoveAt(_delete.Count - 1);
            if (bd.refs != 0 || !_abd.TryGetValue(bd.bundlename, out var open) || open != bd) continue;
            foreach (var ad in bd.assets) _load.Remove(ad);
            _abd.Remove(bd.bundlename);
            Log.Info("QVBundleManager Unloaded " + bd.bundlename);
            UnloadBundle(bd);
        }

        for (int i = 0; i < _load.Count; i++)
        {
            var ad = _load[i];
            if (ad.abr is { IsDone: false }) continue;
            ad.asset = ad.abr?.Asset;
            ad.abr = null;
            _load.RemoveAt(i);
            ad.done?.Invoke(ad);
            break;
        }
    }

    private void UnloadBundle(QVBundleData bd)
    {
        foreach (var ad in bd.assets) ad.asset = null;
        bd.assets.Clear();
        Loader.UnloadBundle(bd.bundlename);
    }
}

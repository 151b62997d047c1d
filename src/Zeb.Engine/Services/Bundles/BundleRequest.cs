using System.Collections;
using System.IO.Compression;
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Services;

/// <summary>
/// One asset load from a bundle. Routines can yield it. It completes on the main thread, in the
/// order the loads were asked for; a failed load completes too, with no asset and an <see cref="Error"/>.
/// </summary>
public sealed class BundleRequest : IEnumerator
{
    private Action<BundleRequest>? _completed;

    internal BundleRequest(string bundle, string asset, Type type)
    {
        Bundle = bundle;
        AssetName = asset;
        AssetType = type;
    }

    public string Bundle { get; }
    public string AssetName { get; }
    public Type AssetType { get; }
    public bool IsDone { get; private set; }
    public object? Asset { get; private set; }
    public string? Error { get; private set; }

    /// <summary>The asset as <typeparamref name="T"/>, or null (not loaded, or another type).</summary>
    public T? As<T>() where T : class => Asset as T;

    public event Action<BundleRequest> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    // Written by the worker, read by the main thread once Decoded is set.
    internal object? DecodedAsset;
    internal string? DecodedError;
    internal volatile bool Decoded;

    internal void Complete()
    {
        if (IsDone) return;
        Asset = DecodedAsset;
        Error = DecodedError;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }

    internal void Fail(string error)
    {
        DecodedAsset = null;
        DecodedError = error;
        Decoded = true;
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}

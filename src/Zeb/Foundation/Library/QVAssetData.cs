using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Foundation;

/// <summary>One asset request: the record handed back at once and completed by a later <see cref="QVBundleManager.Tick"/>.</summary>
public sealed class QVAssetData
{
    public object? asset;
    public string name = "";
    public string bundle = "";
    public IAssetRequest? abr;
    public QVTools.CallbackArg? done;
    public object? context;

    // Set by the first Unload so that a second one does not take another reference away.
    internal bool Released;

    public T? As<T>() where T : class => asset as T;

    public Texture2D? AsTexture2D => asset as Texture2D;

    public Mesh? AsMesh => asset as Mesh;
}

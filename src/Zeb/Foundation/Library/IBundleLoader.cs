using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Foundation;

/// <summary>Where bundle assets come from: opens each bundle once and loads its assets asynchronously.</summary>
public interface IBundleLoader
{
    /// <summary>Starts loading an asset of a type from a bundle, opening the bundle on its first use.</summary>
    IAssetRequest Load(string bundle, string asset, Type type, bool withSubAssets);

    /// <summary>Closes a bundle together with every object loaded from it.</summary>
    void UnloadBundle(string bundle);
}

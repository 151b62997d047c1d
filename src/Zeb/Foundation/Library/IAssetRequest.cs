using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Foundation;

/// <summary>A running asynchronous asset load.</summary>
public interface IAssetRequest
{
    bool IsDone { get; }

    /// <summary>The loaded object once done; null when the bundle or the asset could not be read.</summary>
    object? Asset { get; }
}

using System.IO.Compression;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Data;

/// <summary>
/// A generator of one asset bundle. The content step finds every concrete subclass in the game,
/// builds it, and writes content/bundles/NAME.zip.
/// </summary>
public abstract class BundleSource
{
    /// <summary>The bundle's name: its archive's file name without ".zip".</summary>
    public abstract string Name { get; }

    public abstract void Build(BundleWriter bundle);
}

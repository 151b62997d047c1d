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

/// <summary>
/// Asset ids ("bundle:asset") that the game's data names and the bundles must hold. The content step
/// finds every concrete subclass in the game and fails when a bundle it made lacks one of them.
/// </summary>
public abstract class BundleReferences
{
    /// <summary>What names the ids, for the content step's message ("the vehicle table").</summary>
    public abstract string Source { get; }

    public abstract IEnumerable<string> AssetIds(string? contentDirectory);
}

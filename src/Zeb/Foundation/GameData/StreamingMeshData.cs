namespace Zeb.Foundation;

/// <summary>A body mesh streamed from an asset bundle into a named object of the vehicle.</summary>
public sealed class StreamingMeshData
{
    /// <summary>Asset id: bundle name, a colon, asset name.</summary>
    public string BodyAsset = "";

    /// <summary>The object of the vehicle that receives the mesh; empty: the asset's name.</summary>
    public string BodyMeshObject = "";

    /// <summary>The mesh also becomes the body's collider.</summary>
    public bool BodyAsCollider;
}

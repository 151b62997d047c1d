using Zeb.Engine.Data;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;

namespace Zeb.Foundation;

/// <summary>
/// Feeds the bundle manager from the engine's bundle archives. Textures and meshes are stored as
/// images and mesh data; a request for a <see cref="Texture2D"/> or a <see cref="Mesh"/> gets the
/// engine object made from them when the load completes.
/// </summary>
public sealed class ArchiveBundleLoader : IBundleLoader
{
    private readonly BundleArchives _archives;

    public ArchiveBundleLoader(BundleArchives archives) => _archives = archives;

    public IAssetRequest Load(string bundle, string asset, Type type, bool withSubAssets)
    {
        // Archive entries have no sub-assets: a model's parts are entries of their own.
        if (type == typeof(Texture2D) || type == typeof(Texture)) return new Request(_archives.Load<Image>(bundle, asset), ToTexture);
        if (type == typeof(Mesh)) return new Request(_archives.Load<MeshData>(bundle, asset), ToMesh);
        if (type == typeof(Image)) return new Request(_archives.Load<Image>(bundle, asset), null);
        if (type == typeof(MeshData)) return new Request(_archives.Load<MeshData>(bundle, asset), null);
        return new Request(_archives.Load<byte[]>(bundle, asset), null);
    }

    public void UnloadBundle(string bundle) => _archives.Unload(bundle);

    private static object? ToTexture(BundleRequest r) => r.Asset is Image image ? new Texture2D(image, r.AssetName) : null;

    private static object? ToMesh(BundleRequest r)
    {
        if (r.Asset is not MeshData data) return null;
        var mesh = new Mesh(data.Name.Length > 0 ? data.Name : r.AssetName)
        {
            Positions = data.Positions,
            Normals = data.Normals,
            Uvs = data.Uvs,
        };
        if (data.Colors != null)
        {
            var colors = new Color[data.Colors.Length];
            for (int i = 0; i < colors.Length; i++)
            {
                uint c = data.Colors[i];
                colors[i] = Color.FromBytes((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
            }
            mesh.Colors = colors;
        }
        for (int s = 0; s < data.SubMeshes.Count; s++) mesh.SetTriangles(data.SubMeshes[s], s);
        if (data.Normals == null) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private sealed class Request(BundleRequest inner, Func<BundleRequest, object?>? convert) : IAssetRequest
    {
        private object? _asset;
        private bool _converted;

        public bool IsDone => inner.IsDone;

        public object? Asset
        {
            get
            {
                if (!inner.IsDone) return null;
                if (!_converted)
                {
                    _asset = convert == null ? inner.Asset : convert(inner);
                    _converted = true;
                }
                return _asset;
            }
        }
    }
}

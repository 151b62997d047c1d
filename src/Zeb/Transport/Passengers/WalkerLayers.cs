using Zeb.Engine.Core;

namespace Zeb.Transport;

internal static class WalkerLayers
{
    /// <summary>Puts a walker (or its skeleton) and everything under it on one physics layer.</summary>
    public static void SetDeep(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetDeep(t.GetChild(i), layer);
    }
}

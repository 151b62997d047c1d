using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.Transport;

/// <summary>The country-road manager: a longer view in low quality and double points for every gain.</summary>
public class CountryGameManager : BusGameManager
{
    protected override void OnStart()
    {
        base.OnStart();
        var cam = MainCamera?.GetComponent<Camera>();
        if (_local.GameQuality == ZEBQuality.eLow && cam != null) cam.FarClip = GetLowQualityCameraFarClip();
    }

    public override float GetLowQualityCameraFarClip() => 175f;

    public override int ChangeScore(int change) => change > 0 ? change * 2 : change;
}

using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Audio;

/// <summary>Where sounds are heard from: usually on the main camera. The last one enabled is used.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => AudioSystem.Of(Engine).Listener = this;

    protected override void OnDisable()
    {
        var sys = AudioSystem.Of(Engine);
        if (sys.Listener == this) sys.Listener = null;
    }
}

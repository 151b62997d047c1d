using Zeb.Content.Input;
using Zeb.Engine.Hosting;

namespace Zeb.Tests;

/// <summary>For tests on a bare host that press the game's keys: gives the host the game's binding table.</summary>
internal static class GameInput
{
    public static HeadlessHost WithGameBindings(this HeadlessHost host)
    {
        host.Engine.Input.Bindings = GameBindings.Create();
        return host;
    }
}

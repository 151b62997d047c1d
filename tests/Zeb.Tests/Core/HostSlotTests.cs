/*
 * Checks that a static slot holds a separate value for each engine, read through whichever engine
 * is current, and that both the slot and the service registry make a value only once.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Services;

namespace Zeb.Tests.Core;

public class HostSlotTests
{
    private sealed class Thing { public int N; }
    /// <summary>
    /// Shared by the tests, yet each finds it empty because it makes its own engine first.
    /// </summary>
    private static readonly HostSlot<Thing> Slot = new();

    [Fact]
    public void EachEngineSeesOnlyItsOwnValue()
    {
        var a = new GameEngine();
        var ta = Slot.GetOrCreate(() => new Thing { N = 1 });
        var b = new GameEngine();
        // Making an engine also makes it current, so the slot now looks at b, which has no value
        // yet.
        Assert.Null(Slot.Value);
        var tb = Slot.GetOrCreate(() => new Thing { N = 2 });
        Assert.Same(tb, Slot.Value);
        a.MakeCurrent();
        Assert.Same(ta, Slot.Value);
        // ClearIf clears only when the current engine holds that very object; tb belongs to b
        // while a is current, so nothing happens.
        Slot.ClearIf(tb);
        Assert.Same(ta, Slot.Value);
        Slot.ClearIf(ta);
        Assert.Null(Slot.Value);
        Assert.Same(tb, Slot.Of(b));
    }

    [Fact]
    public void GetOrAddMakesTheServiceOnce()
    {
        var reg = new ServiceRegistry();
        int made = 0;
        var x = reg.GetOrAdd(() => { made++; return new Thing(); });
        Assert.Same(x, reg.GetOrAdd(() => { made++; return new Thing(); }));
        Assert.Equal(1, made);
    }

    [Fact]
    public void Reading_an_existing_value_allocates_nothing()
    {
        new GameEngine();
        // The delegate and the first value are made before the count starts, so only the repeated
        // reads are measured.
        Func<Thing> make = () => new Thing();
        var first = Slot.GetOrCreate(make);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Assert.Same(first, Slot.GetOrCreate(make));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

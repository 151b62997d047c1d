/*
 * Tests the vehicle previews of the garage, where a rig loads meshes, renders a model with its own
 * camera and gives the meshes back when its entry leaves the view. Garage returns only when the
 * centred preview is loaded, so its hold on the shared bundle is part of the starting state. Tests
 * then drive a distant rig by hand or scroll the real view.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Foundation;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

public sealed class PreviewTests
{
    private static MenuFixture Garage(int width = 1280, int height = 720)
    {
        var o = new LaunchOptions();
        o.Set("sheet", "Cars");
        var f = new MenuFixture(width, height, options: o, before: p => p.SaveGameLoaded = true);
        f.WaitFor("Cars");
        // The sheet can be fully visible before its model has loaded, so the model needs a wait of
        // its own.
        f.Host.RunUntil(() => f.Sheet<CarSelectionSheet>().CarPaintManagers[0].CarObject != null, 200, "the centred preview");
        return f;
    }

    /// <summary>A rig of the list that is out of view, with its vehicle.</summary>
    private static (CarPaintManager rig, VehicleProperties v) FarRig(MenuFixture f)
    {
        var s = f.Sheet<CarSelectionSheet>();
        // Rigs and vehicles are paired by their position in the two lists.
        return (s.CarPaintManagers[10], s.Vehicles[10]);
    }

    [Fact]
    public void Scrolling_past_requests_nothing_until_the_carousel_rests()
    {
        using var f = Garage();
        var (rig, v) = FarRig(f);
        for (int i = 0; i < 180; i++) // three seconds of scroll events
        {
            // Repeating the event in each frame keeps putting off the request; it may come only
            // when the calls stop.
            rig.SetItemVisible(v, true);
            f.Host.RunFrame();
            Assert.False(rig.Requests.HasMeshRequests);
        }
        f.Host.RunUntil(() => rig.Requests.HasMeshRequests, 90, "loading once still");
        f.Host.RunUntil(() => rig.CarObject != null, 200, "the preview");
        // The mask holds just the rig's own layer, so its camera does not draw models on other
        // layers. Layer 10, for example, gives 1024.
        Assert.Equal(1 << rig.Layer, rig.ItemCamera!.CullingMask);
        Assert.Same(rig.Target, rig.ItemCamera.TargetTexture);
    }

    [Fact]
    public void Meshes_that_arrive_after_the_entry_left_the_view_are_given_back_and_its_target_is_black()
    {
        using var f = Garage();
        var bundles = QVBundleManager.Instance;
        // The centred preview already holds this bundle, so counts are compared with this value
        // and not with zero.
        int before = bundles.References("bodies");
        var (rig, v) = FarRig(f);
        rig.SetItemVisible(v, true);
        f.Host.RunUntil(() => rig.Requests.HasMeshRequests, 90, "the request");
        Assert.Equal(before + 1, bundles.References("bodies"));
        rig.SetItemVisible(null, false);
        // The reference is returned at once, while the meshes are still on their way. The same
        // count after 20 more frames shows that their arrival does not release it twice.
        Assert.Equal(before, bundles.References("bodies"));
        f.Host.RunFrames(20); // the late arrival changes nothing
        Assert.Equal(before, bundles.References("bodies"));
        Assert.Null(rig.CarObject);
        Assert.True(bundles.IsOpen("bodies")); // the centred preview still holds it

        var pixel = f.Host.Renderer.ReadPixels(rig.Target!).GetPixel(3, 3);
        Assert.Equal(Color.Black, pixel);
    }

    [Fact]
    public void Asset_ids_split_at_their_first_bar()
    {
        // Later bars stay in the object name. Without a bar, as with a colon or an empty ID,
        // parsing fails and the bundle name is null.
        Assert.True(CarPaintManager.ParseVehicleAsset("bodies|standard|x", out var b, out var o));
        Assert.Equal(("bodies", "standard|x"), (b, o));
        Assert.False(CarPaintManager.ParseVehicleAsset("bodies:standard", out b, out o));
        Assert.Null(b);
        Assert.False(CarPaintManager.ParseVehicleAsset("", out _, out _));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void At_most_four_previews_run_at_once_so_no_two_share_a_target(int width, int height)
    {
        using var f = Garage(width, height);
        var s = f.Sheet<CarSelectionSheet>();
        var view = s.CoC!.Transform.Parent!.GameObject.GetComponent<Zeb.Engine.UI.UiScrollView>()!;
        int most = 0;
        for (int i = 0; i < 90; i++) // a slow scroll over a few entries
        {
            view.MoveRelative(new System.Numerics.Vector3(-23f, 0f, 0f));
            f.Host.RunFrame();
            var shown = s.CarPaintManagers.Where(r => r.GameObject.ActiveSelf).ToList();
            most = Math.Max(most, shown.Count);
            // Fewer distinct targets than shown rigs would mean that two previews draw into the
            // same texture.
            Assert.Equal(shown.Count, shown.Select(r => r.Target).Distinct().Count());
        }
        // The lower bound shows that the scroll really brought several previews up at once, so the
        // check on targets had something to compare.
        Assert.InRange(most, 3, 4);
    }
}

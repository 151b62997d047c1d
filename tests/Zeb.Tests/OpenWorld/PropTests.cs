/*
 * Covers the street furniture that cells carry: text signs, parked vehicles, street lamps, the lit
 * tree and the turning billboard. The props are built by hand on inactive objects where their
 * settings must be in place before activation, then fed custom data or given simulated time. The
 * checks look at the materials, lights and angles that result, and at what must stay untouched,
 * such as a material shared by several signs.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.OpenWorld;
using static Zeb.Tests.OpenWorld.WorldFixture;

namespace Zeb.Tests.OpenWorld;

public class PropTests
{
    private static IWTextManager TextManager()
    {
        var go = new GameObject("Text manager");
        var m = go.AddComponent<IWTextManager>();
        var cam = new GameObject("Text camera").AddComponent<Camera>();
        // Disabled, so the camera does not draw by itself in the normal course of a frame.
        cam.Enabled = false;
        m.TextCamera = cam;
        m.TextLabel = new GameObject("Label").AddComponent<WorldText>();
        return m;
    }

    private static IWText Sign(Material shared)
    {
        var go = new GameObject("Sign");
        go.SetActive(false);
        // An uneven scale, so the test can tell multiplying the prefab's scale from overwriting
        // it.
        go.Transform.LocalScale = new Vector3(1f, 1f, 0.5f);
        var face = new GameObject("Face").AddComponent<Renderer>();
        face.Transform.SetParent(go.Transform, false);
        var s = go.AddComponent<IWText>();
        s.BaseMaterial = shared;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void SignsRenderOneAFrameIntoTexturesOfTheirOwn()
    {
        using var host = new HeadlessHost();
        var mgr = TextManager();
        var shared = new Material(Shader.Lit, "Sign base") { MainTexture = Texture2D.White };
        var a = Sign(shared);
        var b = Sign(shared);
        // The list holds text, font size, colour and scale. Missing items take defaults, as the
        // second sign's size of 24 shows.
        a.DeSerializeCustom(QVJson.Parse("[\"High Street\", 30, [0.1, 0.2, 0.6, 1], 2]"));
        b.DeSerializeCustom(QVJson.Parse("[\"Bakery\"]"));
        // The scale of 2 multiplies the sign's own (1, 1, 0.5).
        Assert.Equal(new Vector3(2f, 2f, 1f), a.Transform.LocalScale);
        Assert.Equal(("Bakery", 24), (b.Text, b.FontSize));
        host.RunFrame();
        // Two signs are waiting, but a frame renders only one, which spreads the cost when a
        // street full of signs appears.
        Assert.Equal(1, mgr.Rendered);
        host.RunFrame();
        Assert.Equal(2, mgr.Rendered);
        var faceA = a.GetComponentInChildren<Renderer>()!;
        Assert.Same(a.Mat, faceA.SharedMaterial);
        Assert.NotSame(shared, a.Mat);
        var texA = (Texture2D)a.Mat!.MainTexture!;
        Assert.Equal((256, 64), (texA.Width, texA.Height));
        // The sign's text went into a material of its own; writing to the shared one would have
        // put the same text on both signs.
        Assert.Same(Texture2D.White, shared.MainTexture);
        // read again, the sign renders into the texture it made
        a.DeSerializeCustom(QVJson.Parse("[\"Station Road\", 30, [0.1, 0.2, 0.6, 1], 1]"));
        host.RunFrames(2);
        Assert.Same(texA, a.Mat.MainTexture);
        // Two frames ran, but only the changed sign was due, so the count goes from 2 to 3.
        Assert.Equal(3, mgr.Rendered);
        // a pooled sign placed again with the text it shows is not rendered again
        a.DeSerializeCustom(QVJson.Parse("[\"Station Road\", 30, [0.1, 0.2, 0.6, 1], 1]"));
        host.RunFrames(2);
        Assert.Equal(3, mgr.Rendered);
        var written = (IList<object?>)a.SerializeCustom()!;
        // The casts check the types as well: size is written as an int and scale as a double, even
        // for a whole 1.
        Assert.Equal(("Station Road", 30, 4, 1.0), ((string)written[0]!, (int)written[1]!, ((IList<object?>)written[2]!).Count, (double)written[3]!));
    }

    [Fact]
    public void ParkedVehiclesStreetLampsAndTheDecoration()
    {
        using var host = new HeadlessHost();
        var body = new GameObject("Car").AddComponent<Renderer>();
        var template = new Material(Shader.Lit, "Template paint");
        // Slot 0 is left null so that writing to the wrong slot would show.
        body.SharedMaterials = new Material?[] { null, template };
        var car = body.GameObject.AddComponent<IWVehicle>();
        car.VehicleMesh = body;
        car.MaterialSlot = 1;
        // There are no paints to choose from yet, so the template's material has to stay.
        car.SetMaterial(-1);
        Assert.Same(template, body.GetSharedMaterial(1));
        car.Mats = new[] { new Material(Shader.Lit, "Red"), new Material(Shader.Lit, "Blue"), new Material(Shader.Lit, "White") };
        // Three paints have indexes 0 to 2; 3 is out of range and changes nothing.
        car.DeSerializeCustom(QVJson.Parse("[3]"));
        Assert.Same(template, body.GetSharedMaterial(1));
        car.DeSerializeCustom(QVJson.Parse("[1]"));
        Assert.Same(car.Mats[1], body.GetSharedMaterial(1));
        var seen = new HashSet<Material?>();
        // An index of -1 leaves the choice to the vehicle, and over 40 reads each of the three
        // paints should turn up.
        for (int i = 0; i < 40; i++) { car.DeSerializeCustom(QVJson.Parse("[-1]")); seen.Add(body.GetSharedMaterial(1)); }
        Assert.Equal(3, seen.Count);

        var fxGo = new GameObject("Climate");
        fxGo.SetActive(false);
        var climate = fxGo.AddComponent<IWClimate>();
        climate.DayClimate = new[] { new IWClimateData { name = "noon", time = 0.5f }, new IWClimateData { name = "midnight", time = 0.99f } };
        climate.CanRain = false;
        climate.StartTime = 0.5f;
        fxGo.SetActive(true);
        var world = Manager();
        Light Lamp(string n)
        {
            var go = new GameObject(n);
            go.SetActive(false);
            var l = new GameObject("Lamp light").AddComponent<Light>();
            l.Transform.SetParent(go.Transform, false);
            go.AddComponent<IWStreetLight>();
            go.SetActive(true);
            return l;
        }
        // Made before LampsFollowNight is set, so this lamp stays lit by day and night, even after
        // the flag changes. The order of these lines matters.
        var editorLamp = Lamp("Lamp outside the open world");
        Assert.True(editorLamp.Enabled);
        world.LampsFollowNight = true;
        var lamp = Lamp("Lamp");
        Assert.False(lamp.Enabled);
        climate.SetTime(0.9f);
        Assert.True(lamp.Enabled);
        // The lamp misses the change to day while its object is off, so it has to look up the
        // current state when it is switched on again.
        lamp.Transform.Parent!.GameObject.SetActive(false);
        climate.SetTime(0.5f);
        lamp.Transform.Parent!.GameObject.SetActive(true);
        Assert.False(lamp.Enabled);
        Assert.True(editorLamp.Enabled);

        var tree = new GameObject("Tree").AddComponent<Renderer>();
        var x = tree.GameObject.AddComponent<IWXmasTree>();
        x.LightsRenderer = tree;
        x.Mats = new[] { new Material(Shader.Lit, "A"), new Material(Shader.Lit, "B") };
        // The materials change about once a second; sampling a tenth later keeps clear of the
        // change. The second change wraps from the last back to the first.
        host.RunSeconds(1.1f);
        Assert.Same(x.Mats[1], tree.SharedMaterial);
        host.RunSeconds(1f);
        Assert.Same(x.Mats[0], tree.SharedMaterial);
    }

    [Fact]
    public void ABillboardTurnsItsSectionsInTurnAndResumesWhereItStood()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Billboard");
        go.SetActive(false);
        var sections = new UiTweenRotation[3];
        for (int i = 0; i < 3; i++)
        {
            var s = new GameObject("Section " + i).AddComponent<UiTweenRotation>();
            s.Transform.SetParent(go.Transform, false);
            s.Duration = 0.5f;
            // The turn has to follow game time, which is what the host advances.
            s.IgnoreTimeScale = false;
            sections[i] = s;
        }
        var ad = go.AddComponent<SpinningAd>();
        ad.Sections = sections;
        go.SetActive(true);
        // Rounded to whole degrees, so the exact comparisons below are not upset by float error.
        float Yaw(int i) => MathF.Round(Mathx.Repeat(sections[i].Transform.LocalEulerAngles.Y, 360f));
        // Just short of the first turn, which begins at about 8 seconds.
        host.RunSeconds(7.9f);
        Assert.Equal(new float[] { 0, 0, 0 }, new[] { Yaw(0), Yaw(1), Yaw(2) });
        host.RunSeconds(0.7f);
        // a quarter second apart: the first has turned, the next two are on their way
        Assert.Equal(120f, Yaw(0));
        // At 8.6 seconds the second section is about 0.35 seconds into its half-second turn and
        // the third about 0.1, so the third must be behind.
        Assert.InRange(Yaw(1), 1f, 119f);
        Assert.InRange(Yaw(2), 1f, Yaw(1) - 1f);
        host.RunSeconds(1f);
        Assert.Equal(new float[] { 120, 120, 120 }, new[] { Yaw(0), Yaw(1), Yaw(2) });
        go.SetActive(false);
        go.SetActive(true);
        // About 8 seconds of waiting and one for the three staggered turns. Reaching 240 shows
        // that switching off and on kept the 120 already turned.
        host.RunSeconds(9f);
        Assert.Equal(new float[] { 240, 240, 240 }, new[] { Yaw(0), Yaw(1), Yaw(2) });
    }
}

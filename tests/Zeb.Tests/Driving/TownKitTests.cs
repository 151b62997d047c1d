/*
 * Checks the geometry that TownKit and BlockOutline produce: the area of a triangulated block, the
 * number of draw calls for a whole small town, the heights a wheel ray meets, and the lamps of a
 * signal head. The outline test is pure arithmetic, while the others need a headless host because
 * they create game objects. In the town test the pieces are added first, Finish follows, and only
 * then do frames run and rays get cast.
 */
using System.Numerics;
using Zeb.Content.Town;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.Tests.Driving;

public class TownKitTests
{
    [Fact]
    public void A_block_with_a_bay_covers_its_outline_less_the_bay()
    {
        var bay = new BayCut(Side: 0, Start: 20f, Length: 17f);
        var outline = BlockOutline.RoundedRect(new Vector2(0f, 0f), new Vector2(60f, 40f), 6f, bay);
        var tris = BlockOutline.Triangulate(outline);
        // A simple polygon with n corners splits into n - 2 triangles of three indices each, so a
        // dropped or doubled triangle shows up here.
        Assert.Equal((outline.Count - 2) * 3, tris.Count);
        float area = 0f;
        for (int i = 0; i < tris.Count; i += 3)
        {
            Vector2 a = outline[tris[i]], b = outline[tris[i + 1]], c = outline[tris[i + 2]];
            // The cross product is twice the signed area: its sign gives the winding, and half of
            // it is added to the total.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross > 0f, "every triangle keeps the outline's winding");
            area += cross / 2f;
        }
        // the rectangle, less the four rounded corners, less the bay (a trapezium 3 m deep)
        float corners = 4f * (6f * 6f) * (1f - MathF.PI / 4f);
        // The trapezium's parallel sides are 17 m and 17 + 9 + 9 = 35 m, so its area is 3 * 52 / 2
        // = 78.
        float bayArea = 3f * (17f + 9f + 17f + 9f) / 2f;
        // 2400 - 30.9 - 78 is about 2291; the margin of 4 allows for corners made of straight
        // segments instead of true arcs.
        Assert.InRange(area, 60f * 40f - corners - bayArea - 4f, 60f * 40f - corners - bayArea + 4f);
    }

    [Fact]
    public void Repeated_props_draw_instanced_and_flat_pieces_batch_by_tile_while_kerbs_carry_wheels()
    {
        using var host = new HeadlessHost();
        var kit = new TownKit(TownLook.Day);
        kit.Ground(Vector3.Zero, 200f, 200f);
        for (int i = 0; i < 40; i++)
        {
            kit.Road(new Vector3(-90f, 0f, i * 2f - 40f), new Vector3(90f, 0f, i * 2f - 40f), 7f);
            kit.Lamp(new Vector3(i * 4f - 80f, 0.13f, 10f), 0f);
            kit.Tree(new Vector3(i * 4f - 80f, 0.13f, -10f));
            kit.Bollard(new Vector3(i * 4f - 80f, 0.13f, 20f));
        }
        kit.Block(BlockOutline.RoundedRect(new Vector2(20f, 20f), new Vector2(60f, 60f), 6f));
        kit.Finish();
        var cam = new GameObject("Camera");
        // The camera is about 170 m from the centre it looks at, so a far clip of 600 does not cut
        // pieces away and lower the count.
        cam.Transform.Position = new Vector3(0f, 120f, -120f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().FarClip = 600f;
        host.RunFrames(2);
        // 4 tiles of asphalt, paint and ground, one pavement and kerb, and a call per prop mesh: far fewer than 160 props
        Assert.InRange(host.Renderer.DrawCalls, 8, 40);

        // a wheel ray over the kerb lands on the pavement top, one beside it on the road
        Assert.True(Physics.Raycast(new Vector3(40f, 5f, 40f), -Vector3.UnitY, out var onBlock, 10f, TownKit.GroundMask));
        Assert.Equal(TownKit.KerbHeight, onBlock.Point.Y, 3);
        // z = 15 is 5 m outside the block, which starts at 20, so the ray meets the road surface
        // at height 0.
        Assert.True(Physics.Raycast(new Vector3(40f, 5f, 15f), -Vector3.UnitY, out var onRoad, 10f, TownKit.GroundMask));
        Assert.Equal(0f, onRoad.Point.Y, 3);
    }

    [Fact]
    public void A_signal_head_shows_the_lamps_it_is_given()
    {
        using var host = new HeadlessHost();
        var head = new TownKit(TownLook.Night).Signal(Vector3.Zero, 90f);
        Assert.True(head.Red.ActiveSelf);
        Assert.False(head.Green.ActiveSelf);
        // The arguments are red, amber and green in that order; red goes off here, which shows
        // that Set also clears a lamp.
        head.Set(false, true, true);
        Assert.Equal((false, true, true), (head.Red.ActiveSelf, head.Amber.ActiveSelf, head.Green.ActiveSelf));
    }
}

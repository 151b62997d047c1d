/*
 * Turns the quads of a 2D draw list into immediate-mode rlgl vertices, in the order the list holds
 * them, so later quads land on top. The caller must have set a projection in window pixels
 * beforehand; this code only switches culling and depth testing off around the loop and on again
 * afterwards. Scissor state follows each quad's clip index, and the pending batch is flushed
 * before it changes.
 */
using Zeb.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zeb.Engine.Raylib;

/// <summary>Draws a <see cref="DrawList2D"/> in window pixels over what the cameras drew.</summary>
internal static class RaylibOverlay
{
    /// <summary>Draws the list and returns the draw calls it took (texture or clip changes).</summary>
    public static int Draw(DrawList2D list, RaylibTextures textures)
    {
        var quads = list.Quads;
        if (quads.Length == 0) return 0;
        var clips = list.Clips;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        int calls = 0;
        // No ordinary clip index equals this start value, so the first quad sets the scissor state
        // itself, even when it is unclipped.
        int clip = int.MinValue;
        Texture? current = null;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (q.Clip != clip)
            {
                Rlgl.DrawRenderBatchActive();
                if (q.Clip < 0) RL.EndScissorMode();
                else
                {
                    var r = clips[q.Clip];
                    int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
                    // Edges round outwards so partly covered pixels stay visible: X 10.4 to Right
                    // 20.2 gives x0 10 and width 11.
                    RL.BeginScissorMode(x0, y0, Math.Max(0, (int)MathF.Ceiling(r.Right) - x0), Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y0));
                }
                clip = q.Clip;
                // Forgetting the texture makes the next quad count as a new call, because the
                // flush has split the batch.
                current = null;
            }
            if (!ReferenceEquals(q.Texture, current))
            {
                current = q.Texture;
                calls++;
            }
            uint id = textures.Get(q.Texture);
            Rlgl.SetTexture(id);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            var c = q.Color;
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            float u0 = q.Uv.X, v0 = q.Uv.Y, u1 = q.Uv.Right, v1 = q.Uv.Bottom;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (clip >= 0) RL.EndScissorMode();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        return calls;
    }
}

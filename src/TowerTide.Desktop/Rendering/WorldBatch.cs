/*
 * Collects world-space quads as triangles and sends them to the GPU in as few draw calls as their
 * order allows. Begin sets the camera and fog and empties the queue, Quad appends six vertices,
 * and Use flushes whenever the texture, blend or sampler changes. Quad never sends its own
 * vertices, so the caller must call Flush after the last one, and before the next Begin, which
 * discards what is queued.
 */
using Microsoft.Xna.Framework.Graphics;
using NVec3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XVec2 = Microsoft.Xna.Framework.Vector2;
using XVec3 = Microsoft.Xna.Framework.Vector3;

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// Textured, coloured triangles in world space (sprites, line and trail strips, particles), depth-tested
/// against the meshes without writing depth. Consecutive quads that share a texture and blend go out in one call.
/// </summary>
sealed class WorldBatch : IDisposable
{
    /// <summary>Additive blending for premultiplied colours.</summary>
    public static readonly BlendState Additive = new()
    {
        Name = "PremultipliedAdditive",
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero, AlphaDestinationBlend = Blend.One,
    };

    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    VertexPositionColorTexture[] verts = new VertexPositionColorTexture[4096];
    int count;
    Texture2D? texture;
    BlendState blend = BlendState.AlphaBlend;
    SamplerState sampler = SamplerState.LinearClamp;

    public WorldBatch(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
    }

    public void Begin(in FrameCamera cam, in FogSettings fog)
    {
        effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        effect.View = cam.FogView;
        effect.Projection = cam.FogProjection;
        fog.Apply(effect);
        count = 0;
        texture = null;
    }

    void Use(Texture2D tex, BlendState b, SamplerState s)
    {
        // Queued vertices must go out under the state they were added with, so the flush comes
        // before the fields are overwritten. States are compared by reference: an equal but
        // separate BlendState still splits the batch.
        if (count > 0 && (!ReferenceEquals(tex, texture) || !ReferenceEquals(b, blend) || !ReferenceEquals(s, sampler))) Flush();
        texture = tex; blend = b; sampler = s;
    }

    /// <summary>One quad: corners in order a (uv0), b (uv1), c (uv2), d (uv3) around its edge.</summary>
    public void Quad(Texture2D tex, BlendState b, SamplerState s,
        NVec3 pa, NVec3 pb, NVec3 pc, NVec3 pd,
        XVec2 ua, XVec2 ub, XVec2 uc, XVec2 ud, XColor ca, XColor cb, XColor cc, XColor cd)
    {
        Use(tex, b, s);
        // The array starts with room for 682 quads (4092 vertices); the 683rd doubles it to 8192.
        // One doubling is enough, as only six vertices are added at a time.
        if (count + 6 > verts.Length) Array.Resize(ref verts, verts.Length * 2);
        var va = new VertexPositionColorTexture(new XVec3(pa.X, pa.Y, pa.Z), ca, ua);
        var vb = new VertexPositionColorTexture(new XVec3(pb.X, pb.Y, pb.Z), cb, ub);
        var vc = new VertexPositionColorTexture(new XVec3(pc.X, pc.Y, pc.Z), cc, uc);
        var vd = new VertexPositionColorTexture(new XVec3(pd.X, pd.Y, pd.Z), cd, ud);
        // Two triangles, a-b-c and a-c-d, share the diagonal from a to c, so corners given out of
        // order would fold the quad.
        verts[count++] = va; verts[count++] = vb; verts[count++] = vc;
        verts[count++] = va; verts[count++] = vc; verts[count++] = vd;
    }

    public void Flush()
    {
        if (count == 0 || texture is null) { count = 0; return; }
        device.BlendState = blend;
        // Meshes already drawn hide these triangles, but the triangles do not hide each other, so
        // the order of Quad calls decides what lies on top. Culling is off so that strips show
        // from both sides.
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = sampler;
        effect.Texture = texture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, verts, 0, count / 3);
        }
        count = 0;
    }

    public void Dispose() => effect.Dispose();
}

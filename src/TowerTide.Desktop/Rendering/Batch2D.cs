using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVec2 = Microsoft.Xna.Framework.Vector2;
using XVec3 = Microsoft.Xna.Framework.Vector3;

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// Triangles in window pixels (origin top-left) with premultiplied colours: UI rectangles, rounded panels,
/// radial fills, sprites and the font's glyph quads all go through here, in order, flushed on a texture
/// change. A z of 0..1 per vertex is the depth tested against the 3D scene when depth testing is on (labels).
/// </summary>
public sealed class Batch2D : IFontStashRenderer2, IDisposable
{
    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    VertexPositionColorTexture[] verts = new VertexPositionColorTexture[8192];
    int count;
    Texture2D? texture;
    SamplerState sampler = SamplerState.LinearClamp;
    bool depthTest;
    XRect? scissor;

    public GraphicsDevice GraphicsDevice => device;

    static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    public Batch2D(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
    }

    /// <summary>Starts a run of drawing in a window of this size; with <paramref name="testDepth"/> against the scene's depth.</summary>
    public void Begin(int width, int height, bool testDepth)
    {
        count = 0; texture = null; scissor = null;
        depthTest = testDepth;
        var m = Microsoft.Xna.Framework.Matrix.Identity;
        m.M11 = 2f / Math.Max(1, width);
        m.M22 = -2f / Math.Max(1, height);
        m.M41 = -1f; m.M42 = 1f;
        effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        effect.View = Microsoft.Xna.Framework.Matrix.Identity;
        effect.Projection = m;
    }

    /// <summary>Limits what follows to a rectangle of the window (null: the whole window).</summary>
    public void SetScissor(XRect? rect)
    {
        Flush();
        scissor = rect;
    }

    public void Use(Texture2D tex, SamplerState? s = null)
    {
        s ??= SamplerState.LinearClamp;
        if (count > 0 && (!ReferenceEquals(tex, texture) || !ReferenceEquals(s, sampler))) Flush();
        texture = tex; sampler = s;
    }

    void Room(int n)
    {
        if (count + n <= verts.Length) return;
        int size = verts.Length;
        while (size < count + n) size *= 2;
        Array.Resize(ref verts, size);
    }

    public void Triangle(in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c)
    {
        Room(3);
        verts[count++] = a; verts[count++] = b; verts[count++] = c;
    }

    public static VertexPositionColorTexture V(float x, float y, float z, XColor c, float u, float v) =>
        new(new XVec3(x, y, z), c, new XVec2(u, v));

    /// <summary>An axis-aligned quad with its texture coordinates.</summary>
    public void Rect(Texture2D tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, XColor c, float z = 0, SamplerState? sampler = null)
    {
        Use(tex, sampler);
        Room(6);
        var a = V(x0, y0, z, c, u0, v0); var b = V(x1, y0, z, c, u1, v0);
        var d = V(x1, y1, z, c, u1, v1); var e = V(x0, y1, z, c, u0, v1);
        verts[count++] = a; verts[count++] = b; verts[count++] = d;
        verts[count++] = a; verts[count++] = d; verts[count++] = e;
    }

    // The font's glyphs arrive here.
    public void DrawQuad(Texture2D tex, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Use(tex);
        Room(6);
        verts[count++] = topLeft; verts[count++] = topRight; verts[count++] = bottomRight;
        verts[count++] = topLeft; verts[count++] = bottomRight; verts[count++] = bottomLeft;
    }

    public void Flush()
    {
        if (count == 0 || texture is null) { count = 0; return; }
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = depthTest ? DepthStencilState.DepthRead : DepthStencilState.None;
        if (scissor is XRect r)
        {
            device.RasterizerState = Scissored;
            device.ScissorRectangle = r;
        }
        else device.RasterizerState = RasterizerState.CullNone;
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

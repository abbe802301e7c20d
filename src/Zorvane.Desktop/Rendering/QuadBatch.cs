using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Textured, tinted quads from one texture, in the order they are added: the stage's world pass. The quads are
/// written into one vertex array of our own as plain triangle lists (six vertices a quad, no index buffer),
/// uploaded once per pass and drawn with the sprite shader in draws of <see cref="QuadsPerDraw"/> quads.
/// Why small draws: a software rasterizer (Mesa's, on machines without a GPU) sets up and fills the axis-aligned
/// quads of a short unindexed draw as rectangles, which costs about a third less per pixel than two triangles,
/// and a stage frame is nearly all pixels of sprites; on a GPU a few hundred draws a frame cost little.
/// </summary>
public sealed class QuadBatch : IDisposable
{
    /// <summary>
    /// Quads per draw call. Measured with Mesa's software rasterizer on 10,000 live bullets: 8 to 16 quads a
    /// draw cost about two thirds of the processor time of one draw for all, 48 and more lose most of the gain.
    /// </summary>
    public const int QuadsPerDraw = 16;

    private readonly GraphicsDevice _device;
    private readonly SpriteEffect _effect;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[6 * 1024];
    private DynamicVertexBuffer? _buffer;
    private int _quads;
    private Texture2D? _texture;
    private float _invW, _invH;
    private BlendState _blend = BlendState.AlphaBlend;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private RasterizerState _rasterizer = RasterizerState.CullNone;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new SpriteEffect(device);
    }

    /// <summary>Quads drawn since the counter was last set to zero (the render benchmark's sprite count).</summary>
    public long QuadsDrawn { get; set; }

    public bool IsOpen => _texture != null;

    public void Begin(Texture2D texture, BlendState blend, SamplerState sampler, RasterizerState rasterizer)
    {
        if (_texture != null) throw new InvalidOperationException("QuadBatch.Begin called twice without End");
        _texture = texture;
        _invW = 1f / texture.Width;
        _invH = 1f / texture.Height;
        _blend = blend;
        _sampler = sampler;
        _rasterizer = rasterizer;
        _quads = 0;
    }

    /// <summary>
    /// The part <paramref name="source"/> of the texture as a quad <paramref name="scale"/> pixels a texel, turned
    /// <paramref name="rotation"/> radians (clockwise on screen) about <paramref name="position"/>, which the
    /// texel point <paramref name="origin"/> (from the part's top-left corner) lands on.
    /// </summary>
    public void Draw(Rectangle source, XnaVector2 position, XnaVector2 origin, XnaVector2 scale, float rotation, Color color)
    {
        var c = Corners(source, position, origin, scale, rotation);
        Put(source, c.TopLeft.X, c.TopLeft.Y, c.TopRight.X, c.TopRight.Y, c.BottomLeft.X, c.BottomLeft.Y, c.BottomRight.X, c.BottomRight.Y, color);
    }

    /// <summary>Where the corners of a <see cref="Draw(Rectangle, XnaVector2, XnaVector2, XnaVector2, float, Color)"/> quad land on screen.</summary>
    internal static (XnaVector2 TopLeft, XnaVector2 TopRight, XnaVector2 BottomLeft, XnaVector2 BottomRight) Corners(
        Rectangle source, XnaVector2 position, XnaVector2 origin, XnaVector2 scale, float rotation)
    {
        // Corner offsets from the pivot, before turning.
        var left = -origin.X * scale.X;
        var top = -origin.Y * scale.Y;
        var right = left + source.Width * scale.X;
        var bottom = top + source.Height * scale.Y;
        if (rotation == 0f)
        {
            // Exactly axis-aligned, so the rasterizer sees rectangles.
            float x0 = position.X + left, x1 = position.X + right, y0 = position.Y + top, y1 = position.Y + bottom;
            return (new(x0, y0), new(x1, y0), new(x0, y1), new(x1, y1));
        }
        var (sin, cos) = MathF.SinCos(rotation);
        return (
            new(position.X + left * cos - top * sin, position.Y + left * sin + top * cos),
            new(position.X + right * cos - top * sin, position.Y + right * sin + top * cos),
            new(position.X + left * cos - bottom * sin, position.Y + left * sin + bottom * cos),
            new(position.X + right * cos - bottom * sin, position.Y + right * sin + bottom * cos));
    }

    /// <summary>The part <paramref name="source"/> of the texture stretched over a pixel rectangle.</summary>
    public void Draw(Rectangle source, Rectangle destination, Color color) =>
        Put(source, destination.Left, destination.Top, destination.Right, destination.Top,
            destination.Left, destination.Bottom, destination.Right, destination.Bottom, color);

    // Corners top-left, top-right, bottom-left, bottom-right; triangles (TL, TR, BL) and (TR, BR, BL).
    private void Put(Rectangle source, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3, Color color)
    {
        if (_texture == null) throw new InvalidOperationException("QuadBatch.Draw called outside Begin/End");
        if ((_quads + 1) * 6 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        float u0 = source.X * _invW, v0 = source.Y * _invH;
        float u1 = (source.X + source.Width) * _invW, v1 = (source.Y + source.Height) * _invH;
        var v = _vertices.AsSpan(_quads * 6, 6);
        v[0] = new VertexPositionColorTexture(new XnaVector3(x0, y0, 0), color, new XnaVector2(u0, v0));
        v[1] = new VertexPositionColorTexture(new XnaVector3(x1, y1, 0), color, new XnaVector2(u1, v0));
        v[2] = new VertexPositionColorTexture(new XnaVector3(x2, y2, 0), color, new XnaVector2(u0, v1));
        v[3] = v[1];
        v[4] = new VertexPositionColorTexture(new XnaVector3(x3, y3, 0), color, new XnaVector2(u1, v1));
        v[5] = v[2];
        _quads++;
    }

    /// <summary>Uploads the pass's quads once and draws them.</summary>
    public void End()
    {
        if (_texture == null) throw new InvalidOperationException("QuadBatch.End called without Begin");
        var texture = _texture;
        _texture = null;
        if (_quads == 0) return;
        var count = _quads * 6;
        if (_buffer == null || _buffer.VertexCount < count)
        {
            _buffer?.Dispose();
            _buffer = new DynamicVertexBuffer(_device, VertexPositionColorTexture.VertexDeclaration, _vertices.Length, BufferUsage.WriteOnly);
        }
        _buffer.SetData(_vertices, 0, count, SetDataOptions.Discard);
        _device.SetVertexBuffer(_buffer);
        _device.BlendState = _blend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _rasterizer;
        _device.SamplerStates[0] = _sampler;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.Textures[0] = texture;
        for (var first = 0; first < _quads; first += QuadsPerDraw)
            _device.DrawPrimitives(PrimitiveType.TriangleList, first * 6, Math.Min(QuadsPerDraw, _quads - first) * 2);
        _device.SetVertexBuffer(null);
        QuadsDrawn += _quads;
        _quads = 0;
    }

    public void Dispose()
    {
        _buffer?.Dispose();
        _effect.Dispose();
    }
}

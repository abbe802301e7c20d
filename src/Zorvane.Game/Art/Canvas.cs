using System.Numerics;
using System.Runtime.CompilerServices;
using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// A painting surface in premultiplied floats, addressed in its own units: the centre is (0, 0), y points up,
/// and half the width is 1. Layers are laid on with "over" (paint) or "add" (light), and the result is turned
/// into a straight-alpha image once at the end, so repeated blends lose no precision.
/// </summary>
internal sealed class Canvas
{
    private readonly float[] _p;

    public Canvas(int width, int height)
    {
        _Width = width;
        _Height = height;
        _Px = 2f / width;
        _p = new float[width * height * 4];
    }

    public int _Width { get; }
    public int _Height { get; }
    /// <summary>One pixel in canvas units: the width of the anti-aliased edge.</summary>
    public float _Px { get; }
    /// <summary>Half the height in canvas units (1 for a square canvas).</summary>
    public float _HalfHeight => _Height * _Px / 2f;

    /// <summary>Lays a layer of straight-alpha colour (x, y, z = RGB, w = alpha) over what is there.</summary>
    /// <param name="reach">Distance from the centre beyond which the layer is known to be empty (saves work).</param>
    public void Over(Func<Vector2, Vector4> shader, float reach = float.PositiveInfinity) => Apply(shader, additive: false, reach);

    /// <summary>Adds light (RGB weighted by w): a glow that brightens what it covers.</summary>
    public void Add(Func<Vector2, Vector4> shader, float reach = float.PositiveInfinity) => Apply(shader, additive: true, reach);

    private void Apply(Func<Vector2, Vector4> shader, bool additive, float reach)
    {
        // One thread: spreading rows over the pool measured slower here than it saved (start-up cost of the pool).
        for (var iy = 0; iy < _Height; iy++) ApplyRow(shader, additive, reach, iy);
    }

    // Painting runs once at start-up, before tiered compilation would have optimised the loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyRow(Func<Vector2, Vector4> shader, bool additive, float reach, int iy)
    {
        var halfX = _Width / 2f;
        var y = (_Height / 2f - (iy + 0.5f)) * _Px;
        var ix0 = 0;
        var ix1 = _Width;
        if (!float.IsPositiveInfinity(reach))
        {
            // Only the pixels whose centres lie within the reach, plus one for the anti-aliased edge.
            var r = reach + _Px;
            if (MathF.Abs(y) > r) return;
            var span = MathF.Sqrt(r * r - y * y) / _Px;
            ix0 = Math.Max(0, (int)MathF.Floor(halfX - span));
            ix1 = Math.Min(_Width, (int)MathF.Ceiling(halfX + span));
        }
        for (var ix = ix0; ix < ix1; ix++)
        {
            var c = shader(new Vector2((ix + 0.5f - halfX) * _Px, y));
            var a = Math.Clamp(c.W, 0f, 1f);
            if (a <= 0) continue;
            var i = (iy * _Width + ix) * 4;
            if (additive)
            {
                _p[i] += c.X * a;
                _p[i + 1] += c.Y * a;
                _p[i + 2] += c.Z * a;
                _p[i + 3] += a * (1 - _p[i + 3]);
            }
            else
            {
                var k = 1 - a;
                _p[i] = c.X * a + _p[i] * k;
                _p[i + 1] = c.Y * a + _p[i + 1] * k;
                _p[i + 2] = c.Z * a + _p[i + 2] * k;
                _p[i + 3] = a + _p[i + 3] * k;
            }
        }
    }

    /// <summary>
    /// The straight-alpha image. Fully transparent pixels take <paramref name="bleed"/> as their colour, so a
    /// host that filters without premultiplying blends the edge towards the shape's own colour, not black.
    /// </summary>
    public RgbaImage ToImage(Vector3 bleed)
    {
        var img = new RgbaImage(_Width, _Height);
        var dst = img.Pixels;
        for (var i = 0; i < _p.Length; i += 4)
        {
            var a = Math.Min(_p[i + 3], 1f);
            // Light added beyond full coverage still shows as white-hot rather than wrapping or darkening.
            float r, g, b;
            if (a < 0.5f / 255f) { r = bleed.X; g = bleed.Y; b = bleed.Z; a = 0; }
            else { r = _p[i] / a; g = _p[i + 1] / a; b = _p[i + 2] / a; }
            dst[i] = ToByte(r);
            dst[i + 1] = ToByte(g);
            dst[i + 2] = ToByte(b);
            dst[i + 3] = ToByte(a);
        }
        return img;
    }

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);
}

using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Draws the UI canvas's draw list over the stage: rectangles and images from the stage atlas (one texture, so
/// they batch), texts through the text renderer, ripples from a small disc texture, and clips as scissor
/// rectangles (each clip change ends a batch, which only scrolling lists and ripples cause).
/// </summary>
public sealed class UIRenderer : IDisposable
{
    private const int DiscSize = 128;

    private readonly GraphicsDevice _device;
    private readonly StageRenderer _atlas;
    private readonly TextRenderer _text;
    private readonly Texture2D _disc;
    private readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    public UIRenderer(GraphicsDevice device, StageRenderer atlas, TextRenderer text)
    {
        _device = device;
        _atlas = atlas;
        _text = text;
        _disc = MakeDisc(device);
    }

    public void Draw(SpriteBatch batch, UIDrawList list)
    {
        var commands = list.Commands;
        if (commands.Count == 0) return;
        var vp = _device.Viewport;
        var full = new Rectangle(0, 0, vp.Width, vp.Height);
        Begin(batch, full);
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case UIDrawKind.Rect:
                    var region = _atlas.WhiteRegion;
                    if (c.Image != null && !_atlas.TryGetRegion(c.Image, out region))
                    {
                        if (_missing.Add(c.Image)) Log.Warning("[UIRenderer] No image " + c.Image + " in the atlas; drawn plain");
                        region = _atlas.WhiteRegion;
                    }
                    batch.Draw(_atlas.Texture, Pixels(c), region, StageRenderer.Premultiplied(c.Color));
                    break;
                case UIDrawKind.Circle:
                    batch.Draw(_disc, Pixels(c), null, StageRenderer.Premultiplied(c.Color));
                    break;
                case UIDrawKind.Text:
                    _text.DrawInRect(batch, c.Text!, c.X, c.Y, c.Width, c.Height, c.TextPixels, c.Color, c.Anchor);
                    break;
                case UIDrawKind.PushClip:
                case UIDrawKind.PopClip:
                    batch.End();
                    Begin(batch, Rectangle.Intersect(Pixels(c), full));
                    break;
            }
        }
        batch.End();
    }

    private void Begin(SpriteBatch batch, Rectangle clip)
    {
        _device.ScissorRectangle = clip;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
    }

    // Rounded edges, so rectangles that meet in canvas units meet on screen without a gap or an overlap.
    private static Rectangle Pixels(in UIDrawCommand c)
    {
        var x0 = (int)MathF.Round(c.X);
        var y0 = (int)MathF.Round(c.Y);
        return new Rectangle(x0, y0, (int)MathF.Round(c.X + c.Width) - x0, (int)MathF.Round(c.Y + c.Height) - y0);
    }

    /// <summary>A white disc with a soft one-pixel edge, premultiplied.</summary>
    private static Texture2D MakeDisc(GraphicsDevice device)
    {
        var data = new Color[DiscSize * DiscSize];
        var r = DiscSize / 2f;
        for (var y = 0; y < DiscSize; y++)
            for (var x = 0; x < DiscSize; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                data[y * DiscSize + x] = new Color(a, a, a, a);
            }
        var t = new Texture2D(device, DiscSize, DiscSize, false, SurfaceFormat.Color);
        t.SetData(data);
        return t;
    }

    public void Dispose()
    {
        _disc.Dispose();
        _scissor.Dispose();
    }
}

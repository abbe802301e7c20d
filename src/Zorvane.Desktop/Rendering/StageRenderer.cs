using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Desktop.Platform;
using Zorvane.Engine;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Draws the render world from one atlas texture: the background inside the stage rectangle, then every sprite in
/// the order the world sorted them, in one quad pass (<see cref="QuadBatch"/>) clipped to the stage, so nothing
/// draws on the letterbox.
/// The atlas is uploaded premultiplied and drawn with premultiplied alpha blending; tints are premultiplied too.
/// </summary>
public sealed class StageRenderer : IDisposable
{
    public const string BackgroundImage = "Background";
    private static readonly Color Letterbox = new(5, 6, 14);
    private static readonly Color Frame = new(70, 80, 130);

    private readonly GraphicsDevice _device;
    private readonly TextureAtlas _atlas;
    private readonly Texture2D _texture;
    private readonly Dictionary<string, Rectangle> _regions = new(StringComparer.Ordinal);
    // The same regions keyed by the name's instance: sprites name their image with their template's string, so
    // the per-sprite look-up neither hashes nor compares the characters.
    private readonly Dictionary<string, Rectangle> _regionsByInstance = new(ReferenceEqualityComparer.Instance);
    private readonly Rectangle _white;
    private readonly Rectangle? _background;
    private readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly QuadBatch _quads;

    public StageRenderer(GraphicsDevice device, TextureAtlas atlas)
    {
        _device = device;
        _atlas = atlas;
        _quads = new QuadBatch(device);
        var page = atlas.Page;
        var pixels = new byte[page.Pixels.Length];
        var src = page.Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = src[i + 3];
            pixels[i] = (byte)((src[i] * a + 127) / 255);
            pixels[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            pixels[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            pixels[i + 3] = a;
        }
        _texture = new Texture2D(device, page.Width, page.Height, false, SurfaceFormat.Color);
        if (!BgraTexture.TryStore(_texture, pixels)) _texture.SetData(pixels);
        foreach (var name in atlas.Names)
        {
            var r = atlas.GetRegion(name);
            _regions[name] = new Rectangle(r.X, r.Y, r.Width, r.Height);
        }
        var w = atlas.White;
        _white = new Rectangle(w.X + 1, w.Y + 1, Math.Max(1, w.Width - 2), Math.Max(1, w.Height - 2));
        _background = _regions.TryGetValue(BackgroundImage, out var bg) ? bg : null;
    }

    public Texture2D Texture => _texture;

    /// <summary>Sprites of the world pass drawn since the counter was last set to zero.</summary>
    public long SpritesDrawn { get => _quads.QuadsDrawn; set => _quads.QuadsDrawn = value; }

    /// <summary>The atlas's plain white region (filled rectangles).</summary>
    public Rectangle WhiteRegion => _white;

    /// <summary>An atlas image's region; false for a name the atlas does not hold.</summary>
    public bool TryGetRegion(string image, out Rectangle region) => _regions.TryGetValue(image, out region);

    /// <summary>Clears the back buffer to the letterbox colour and draws the stage.</summary>
    public void Draw(SpriteBatch batch, RenderWorld world)
    {
        var vp = _device.Viewport;
        var camera = world.Camera;
        var stage = StageView.StageRectangle(camera, vp.Width, vp.Height);
        _device.Clear(Letterbox);
        var clip = StageView.ClipToScreen(stage, vp.Width, vp.Height);
        if (clip.Width <= 0 || clip.Height <= 0) return;

        // A thin frame around the stage and the song's progress along its top edge, drawn outside the clip: four
        // strips, not one rectangle under the stage (the stage is then filled once, not twice).
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var b = Math.Max(1, vp.Height / 480);
        batch.Draw(_texture, new Rectangle(stage.X - b, stage.Y - b, stage.Width + 2 * b, b), _white, Frame);
        batch.Draw(_texture, new Rectangle(stage.X - b, stage.Bottom, stage.Width + 2 * b, b), _white, Frame);
        batch.Draw(_texture, new Rectangle(stage.X - b, stage.Y, b, stage.Height), _white, Frame);
        batch.Draw(_texture, new Rectangle(stage.Right, stage.Y, b, stage.Height), _white, Frame);
        batch.End();

        _device.ScissorRectangle = clip;
        _quads.Begin(_texture, BlendState.AlphaBlend, SamplerState.LinearClamp, _scissor);
        var clear = world.ClearColor;
        if (_background is { } bgRect) _quads.Draw(bgRect, stage, Color.White);
        else _quads.Draw(_white, stage, new Color(clear.R, clear.G, clear.B));

        var ppu = camera.PixelsPerUnit(vp.Height);
        float w = vp.Width, h = vp.Height;
        string? lastImage = null;
        var region = _white;
        foreach (ref readonly var s in world.CollectSprites())
        {
            if (!ReferenceEquals(s.Image, lastImage))
            {
                lastImage = s.Image;
                region = Region(s.Image);
            }
            if (s.Color.A == 0) continue;
            var p = camera.WorldToScreen(s.Position, w, h);
            var scale = new XnaVector2(s.Size.X * ppu / region.Width, s.Size.Y * ppu / region.Height);
            var origin = new XnaVector2(region.Width * 0.5f, region.Height * 0.5f);
            // World angles turn counter-clockwise with y up; on screen y points down.
            _quads.Draw(region, new XnaVector2(p.X, p.Y), origin, scale, -s.Rotation, Premultiplied(s.Color));
        }
        _quads.End();

        var progress = world.Progress;
        if (progress > 0)
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            var barH = Math.Max(2, vp.Height / 240);
            batch.Draw(_texture, new Rectangle(stage.X, stage.Y - b - barH, stage.Width, barH), _white, new Color(30, 34, 60));
            batch.Draw(_texture, new Rectangle(stage.X, stage.Y - b - barH, (int)(stage.Width * Math.Clamp(progress, 0f, 1f)), barH), _white, new Color(120, 200, 255));
            batch.End();
        }
    }

    /// <summary>A translucent veil over the whole screen (the stage and its texts), under the open windows.</summary>
    public void DrawVeil(SpriteBatch batch, float opacity)
    {
        var vp = _device.Viewport;
        batch.Draw(_texture, new Rectangle(0, 0, vp.Width, vp.Height), _white, new Color(0, 0, 0) * opacity);
    }

    private Rectangle Region(string image)
    {
        if (_regionsByInstance.TryGetValue(image, out var r)) return r;
        if (!_regions.TryGetValue(image, out r))
        {
            _atlas.GetRegion(image); // warns once for the name
            _regions[image] = r = _white;
        }
        if (_regionsByInstance.Count >= 4096) _regionsByInstance.Clear(); // names of templates loaded long ago
        _regionsByInstance[image] = r;
        return r;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Color Premultiplied(Color32 c)
    {
        var a = c.A;
        return new Color((byte)((c.R * a + 127) / 255), (byte)((c.G * a + 127) / 255), (byte)((c.B * a + 127) / 255), a);
    }

    public void Dispose()
    {
        _quads.Dispose();
        _texture.Dispose();
        _scissor.Dispose();
    }
}

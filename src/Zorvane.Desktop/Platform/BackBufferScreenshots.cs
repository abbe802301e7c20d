using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Engine;

namespace Zorvane.Desktop.Platform;

/// <summary>
/// Captures the back buffer after the next frame is drawn (before it is presented) into a PNG, written atomically.
/// The callback runs on the main thread with the path written, or null when the capture or the write failed.
/// </summary>
public sealed class BackBufferScreenshots : IScreenshotService
{
    private readonly List<(string Path, Action<string?> Completed)> _pending = new();
    private Color[] _pixels = Array.Empty<Color>();

    public bool HasPending => _pending.Count > 0;

    public void Capture(string fullPath, Action<string?> completed) => _pending.Add((fullPath, completed));

    /// <summary>Called once the frame is drawn, before it is presented.</summary>
    public void AfterDraw(GraphicsDevice device)
    {
        if (_pending.Count == 0) return;
        var jobs = _pending.ToArray();
        _pending.Clear();
        byte[]? png = null;
        string? error = null;
        try
        {
            png = Encode(device);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
        }
        foreach (var (path, completed) in jobs)
        {
            string? written = null;
            if (png != null)
            {
                try
                {
                    AtomicFile.WriteAllBytes(path, png);
                    written = Path.GetFullPath(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error("[BackBufferScreenshots] Cannot write " + path + ": " + e.Message);
                }
            }
            else
            {
                Log.Error("[BackBufferScreenshots] Cannot read the back buffer: " + error);
            }
            completed(written);
        }
    }

    private byte[] Encode(GraphicsDevice device)
    {
        var w = device.PresentationParameters.BackBufferWidth;
        var h = device.PresentationParameters.BackBufferHeight;
        if (_pixels.Length != w * h) _pixels = new Color[w * h];
        device.GetBackBufferData(_pixels);
        var bytes = new byte[w * h * 4];
        for (int i = 0, o = 0; i < _pixels.Length; i++, o += 4)
        {
            var c = _pixels[i];
            bytes[o] = c.R;
            bytes[o + 1] = c.G;
            bytes[o + 2] = c.B;
            bytes[o + 3] = 255; // the window is opaque whatever the blending left in alpha
        }
        using var ms = new MemoryStream();
        new RgbaImage(w, h, bytes).EncodePng(ms);
        return ms.ToArray();
    }
}

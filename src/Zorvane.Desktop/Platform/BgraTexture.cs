using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Engine;

namespace Zorvane.Desktop.Platform;

/// <summary>
/// Stores a texture's pixels in blue-green-red-alpha order on the graphics driver. The framework only creates
/// red-first textures on desktop OpenGL; a software rasterizer (Mesa's, on machines without a GPU) has fast
/// paths for blitting and scaling blue-first 8-bit textures that it never takes for red-first ones, and the
/// stage draws every sprite from one atlas, so the whole stage is filled noticeably faster. Sampling gives the
/// same colours either way. Where the driver's OpenGL library or the framework's texture handle cannot be
/// reached (another platform, another framework version) the texture keeps its red-first storage.
/// </summary>
public static class BgraTexture
{
    private const int Texture2DTarget = 0x0DE1;
    private const int TextureBinding2D = 0x8069;
    private const int Rgba = 0x1908;
    private const int Bgra = 0x80E1;
    private const int UnsignedByte = 0x1401;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void BindTextureFn(int target, int texture);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetIntegervFn(int name, out int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetErrorFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void TexImage2DFn(int target, int level, int internalFormat, int width, int height, int border, int format, int type, byte[] pixels);

    private sealed record Gl(BindTextureFn BindTexture, GetIntegervFn GetIntegerv, GetErrorFn GetError, TexImage2DFn TexImage2D);

    private static readonly Lazy<Gl?> Functions = new(Load);
    private static readonly FieldInfo? HandleField =
        typeof(Texture).GetField("glTexture", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>
    /// Replaces the whole of <paramref name="texture"/> (one level, <see cref="SurfaceFormat.Color"/>, created on
    /// this thread's context) by <paramref name="rgba"/> stored blue-first. False, the texture untouched, where
    /// that cannot be done.
    /// </summary>
    public static bool TryStore(Texture2D texture, byte[] rgba)
    {
        if (texture.Format != SurfaceFormat.Color || texture.LevelCount != 1 || rgba.Length != texture.Width * texture.Height * 4) return false;
        if (Functions.Value is not { } gl || HandleField?.GetValue(texture) is not int handle || handle <= 0) return false;
        var bgra = new byte[rgba.Length];
        for (var i = 0; i < bgra.Length; i += 4)
        {
            bgra[i] = rgba[i + 2];
            bgra[i + 1] = rgba[i + 1];
            bgra[i + 2] = rgba[i];
            bgra[i + 3] = rgba[i + 3];
        }
        for (var i = 0; i < 16 && gl.GetError() != 0; i++) { } // earlier errors are not ours to report
        // The framework tracks which texture it bound; put its binding back afterwards.
        gl.GetIntegerv(TextureBinding2D, out var bound);
        gl.BindTexture(Texture2DTarget, handle);
        gl.TexImage2D(Texture2DTarget, 0, Rgba, texture.Width, texture.Height, 0, Bgra, UnsignedByte, bgra);
        var error = gl.GetError();
        gl.BindTexture(Texture2DTarget, bound);
        if (error == 0) return true;
        // A failed upload leaves the texture as it was.
        Log.Warning("[BgraTexture] The driver refused a blue-first texture (OpenGL error 0x" + error.ToString("X4") + "); keeping red-first storage");
        return false;
    }

    private static Gl? Load()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var lib)) return null;
        T? Get<T>(string name) where T : Delegate =>
            NativeLibrary.TryGetExport(lib, name, out var p) ? Marshal.GetDelegateForFunctionPointer<T>(p) : null;
        var bind = Get<BindTextureFn>("glBindTexture");
        var get = Get<GetIntegervFn>("glGetIntegerv");
        var error = Get<GetErrorFn>("glGetError");
        var image = Get<TexImage2DFn>("glTexImage2D");
        return bind != null && get != null && error != null && image != null ? new Gl(bind, get, error, image) : null;
    }
}

using System.Runtime.InteropServices;
using Zorvane.Engine;

namespace Zorvane.Desktop.Platform;

/// <summary>
/// What the window system itself says about the pointer and the window, where the framework's own view can be
/// wrong: the framework's pointer position follows motion events only, and a pointer moved to an absolute
/// position while a button is held sends none it sees (a tablet, a touch screen, a remote desktop, a warp);
/// its window size and place are what it asked for, which a display without a window manager may never grant
/// (full screen) and a window manager may grant differently (a frame placed where the drawing area was asked
/// for). Each query answers false where it is not available (another platform, no X11), and callers keep the
/// framework's view then.
/// </summary>
public static class NativeWindow
{
    private const int SubsystemX11 = 2;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetGlobalMouseStateFn(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetVersionFn(out SdlVersion version);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetWindowWmInfoFn(IntPtr window, ref SysWmInfo info);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XQueryPointerFn(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY,
        out int winX, out int winY, out uint mask);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XTranslateCoordinatesFn(IntPtr display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nuint XDefaultRootWindowFn(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XGetGeometryFn(IntPtr display, nuint drawable, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatchFn(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatchFn(IntPtr filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetEnvFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>
    /// Names the window's class (X11's WM_CLASS, Wayland's application id) so that a desktop matches the window
    /// to its entry and icon: by default the library names it after the process, which is "dotnet" for a copy
    /// run from source. Before the window is made; a name the player set in the environment stays.
    /// </summary>
    public static void NameWindowClass(string name)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        // The library reads the process's own environment, which Environment.SetEnvironmentVariable leaves alone.
        string[] libraries = OperatingSystem.IsLinux() ? ["libc.so.6"] : ["libc.so.7", "libc.so"];
        foreach (var library in libraries)
        {
            if (!NativeLibrary.TryLoad(library, out var libc)) continue;
            if (NativeLibrary.TryGetExport(libc, "setenv", out var p))
            {
                var setenv = Marshal.GetDelegateForFunctionPointer<SetEnvFn>(p);
                setenv("SDL_VIDEO_X11_WMCLASS", name, 0);
                setenv("SDL_VIDEO_WAYLAND_WMCLASS", name, 0);
            }
            return;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlVersion
    {
        public byte Major, Minor, Patch;
    }

    // SDL_SysWMinfo: a version, the subsystem, then a union (64 bytes) whose X11 member is (Display*, Window).
    [StructLayout(LayoutKind.Sequential)]
    private struct SysWmInfo
    {
        public SdlVersion Version;
        public int Subsystem;
        public IntPtr Display;
        public nuint Window;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 48)]
        public byte[] Rest;
    }

    private static readonly Lazy<GetGlobalMouseStateFn?> GlobalMouse = new(() => Sdl<GetGlobalMouseStateFn>("SDL_GetGlobalMouseState"));
    private static readonly Lazy<IntPtr> SdlLibrary = new(LoadSdl);
    private static readonly Lazy<XGetGeometryFn?> Geometry = new(() => X11<XGetGeometryFn>("XGetGeometry"));
    private static readonly Lazy<XTranslateCoordinatesFn?> Translate = new(() => X11<XTranslateCoordinatesFn>("XTranslateCoordinates"));
    private static readonly Lazy<XDefaultRootWindowFn?> DefaultRoot = new(() => X11<XDefaultRootWindowFn>("XDefaultRootWindow"));
    private static readonly Lazy<XQueryPointerFn?> QueryPointer = new(() => X11<XQueryPointerFn>("XQueryPointer"));
    private static readonly Lazy<IntPtr> X11Library = new(() =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && NativeLibrary.TryLoad("libX11.so.6", out var h) ? h : IntPtr.Zero);
    private static IntPtr _infoFor;
    private static (IntPtr Display, nuint Window)? _info;
    private static bool _warned;

    /// <summary>
    /// Where the pointer is now, in pixels from the window's top-left corner. On X11 the server is asked (the
    /// framework's library caches its answer until raw device motion arrives, which a warp or an absolute device
    /// may never send); elsewhere the framework's library asks the system.
    /// </summary>
    public static bool TryGetPointer(IntPtr sdlWindow, out int x, out int y)
    {
        x = y = 0;
        try
        {
            if (X11Window(sdlWindow) is { } w && QueryPointer.Value is { } query)
                return query(w.Display, w.Window, out _, out _, out _, out _, out x, out y, out _) != 0;
            if (GlobalMouse.Value is not { } f) return false;
            f(out x, out y);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
        {
            Warn(e);
            return false;
        }
    }

    // SDL_MouseButtonEvent: type, timestamp, window, which (u32 each), button, state, clicks, padding (u8 each), x, y.
    private const int MouseButtonDown = 0x401, MouseButtonUp = 0x402, ButtonLeft = 1;
    private const uint TouchMouseId = uint.MaxValue; // a press the library made up from a touch: the touch is read as a touch
    private static EventWatchFn? _watch; // SDL keeps only the function pointer: the delegate must live as long as the process
    private static Action<bool, int, int>? _onButton;

    /// <summary>
    /// Tells <paramref name="onButton"/> (down, x, y in window pixels) of every press and release of the left mouse
    /// button as the framework's library receives it, on the thread that pumps the window's events. The framework
    /// itself only reads the button's state when it is polled, which misses a click between two polls. False when
    /// the library offers no event watch; once per process.
    /// </summary>
    public static bool WatchMouseButtons(Action<bool, int, int> onButton)
    {
        if (_watch != null) return false;
        try
        {
            if (Sdl<AddEventWatchFn>("SDL_AddEventWatch") is not { } add) return false;
            _onButton = onButton;
            _watch = OnEvent;
            add(Marshal.GetFunctionPointerForDelegate(_watch), IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
        {
            Warn(e);
            return false;
        }
    }

    private static int OnEvent(IntPtr userData, IntPtr e)
    {
        var type = Marshal.ReadInt32(e, 0);
        if (type is MouseButtonDown or MouseButtonUp && Marshal.ReadByte(e, 16) == ButtonLeft && (uint)Marshal.ReadInt32(e, 12) != TouchMouseId)
            _onButton?.Invoke(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
        return 1; // a watch cannot drop events; the value is ignored
    }

    /// <summary>The size of the window's drawing area as the X server has it (X11 only).</summary>
    public static bool TryGetClientSize(IntPtr sdlWindow, out int width, out int height)
    {
        width = height = 0;
        try
        {
            if (X11Window(sdlWindow) is not { } w || Geometry.Value is not { } geometry) return false;
            if (geometry(w.Display, w.Window, out _, out _, out _, out var gw, out var gh, out _, out _) == 0) return false;
            (width, height) = ((int)gw, (int)gh);
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
        {
            Warn(e);
            return false;
        }
    }

    /// <summary>Where the window's drawing area is on the screen as the X server has it (X11 only).</summary>
    public static bool TryGetClientPosition(IntPtr sdlWindow, out int x, out int y)
    {
        x = y = 0;
        try
        {
            if (X11Window(sdlWindow) is not { } w || Translate.Value is not { } translate || DefaultRoot.Value is not { } root) return false;
            return translate(w.Display, w.Window, root(w.Display), 0, 0, out x, out y, out _) != 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
        {
            Warn(e);
            return false;
        }
    }

    private static (IntPtr Display, nuint Window)? X11Window(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero || X11Library.Value == IntPtr.Zero) return null;
        if (sdlWindow == _infoFor) return _info;
        _infoFor = sdlWindow;
        _info = null;
        if (Sdl<GetVersionFn>("SDL_GetVersion") is not { } getVersion || Sdl<GetWindowWmInfoFn>("SDL_GetWindowWMInfo") is not { } getInfo) return null;
        getVersion(out var version);
        var info = new SysWmInfo { Version = version, Rest = new byte[48] };
        if (getInfo(sdlWindow, ref info) != 0 && info.Subsystem == SubsystemX11 && info.Display != IntPtr.Zero && info.Window != 0)
            _info = (info.Display, info.Window);
        return _info;
    }

    private static T? Sdl<T>(string name) where T : Delegate =>
        SdlLibrary.Value != IntPtr.Zero && NativeLibrary.TryGetExport(SdlLibrary.Value, name, out var p)
            ? Marshal.GetDelegateForFunctionPointer<T>(p) : null;

    /// <summary>The very SDL library the framework loaded (its own copy beside the program first), never another one.</summary>
    private static IntPtr LoadSdl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"] : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib"] : ["libSDL2-2.0.so.0"];
        string[] dirs = OperatingSystem.IsWindows() ? ["runtimes/win-x64/native", ""] : OperatingSystem.IsMacOS() ? ["runtimes/osx/native", ""] : ["runtimes/linux-x64/native", ""];
        foreach (var dir in dirs)
            foreach (var name in names)
            {
                var path = Path.Combine(AppContext.BaseDirectory, dir, name);
                if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle)) return handle;
            }
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var handle)) return handle;
        return IntPtr.Zero;
    }

    private static T? X11<T>(string name) where T : Delegate =>
        X11Library.Value != IntPtr.Zero && NativeLibrary.TryGetExport(X11Library.Value, name, out var p)
            ? Marshal.GetDelegateForFunctionPointer<T>(p) : null;

    private static void Warn(Exception e)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning("[NativeWindow] Window system query unavailable (" + e.Message + "); using the framework's view");
    }
}

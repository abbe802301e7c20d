using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zorvane.Desktop.Tests.Support;

/// <summary>The X command-line tools the window tests drive and inspect a display with.</summary>
public static partial class XTools
{
    public static string Run(string display, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), tool + " " + string.Join(' ', args) + " hung");
        Assert.True(p.ExitCode == 0, tool + " " + string.Join(' ', args) + ": " + stderr.Result);
        return stdout.Result;
    }

    /// <summary>The program's window, once the stage plays.</summary>
    public static string WaitForGameWindow(string display, DesktopProcess run)
    {
        run.WaitForOutput("Stage playing", seconds: 60);
        return Run(display, "xdotool", "search", "--sync", "--pid", run.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Zorvane$").Split('\n')[0].Trim();
    }

    /// <summary>Where the window's drawing area is on the screen and how large it is, as the X server has it.</summary>
    public static (int X, int Y, int Width, int Height) ClientArea(string display, string window)
    {
        var info = Run(display, "xwininfo", "-id", window);
        int Field(string name) => int.Parse(Regex.Match(info, name + @":\s+(-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>
    /// Presses and releases a key slowly enough for a game that polls the keyboard once a frame. The focus is asked
    /// for only when the window does not have it: every request is a focus change (and under a window manager one the
    /// manager handles too), which the window library reports to the game a fifth of a second late; the key waits
    /// until then, so it is not pressed in a window that is only about to be active.
    /// </summary>
    public static void Tap(string display, string window, string key)
    {
        if (Run(display, "xdotool", "getwindowfocus").Trim() != window)
        {
            Run(display, "xdotool", "windowfocus", "--sync", window);
            Thread.Sleep(300);
        }
        Run(display, "xdotool", "keydown", key);
        Thread.Sleep(200);
        Run(display, "xdotool", "keyup", key);
    }
}

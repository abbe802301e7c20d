using System.Diagnostics;
using Zorvane.Engine;

namespace Zorvane.Desktop.Platform;

/// <summary>Finds a system font file: the --font option, then ZORVANE_FONT, then fontconfig's "sans".</summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "ZORVANE_FONT";

    /// <summary>The font files to load, most wanted first (later ones fill in missing characters); empty if none.</summary>
    public static IReadOnlyList<string> Find(string? explicitFile)
    {
        var files = new List<string>();
        var wanted = explicitFile ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(wanted))
        {
            if (File.Exists(wanted)) files.Add(Path.GetFullPath(wanted));
            else Log.Error("[FontLocator] Font file not found: " + wanted + " (from " + (explicitFile != null ? "--font" : EnvironmentVariable) + "); trying the system font");
        }
        foreach (var pattern in new[] { "sans", "sans:lang=ja" })
            if (FcMatch(pattern) is { } f && !files.Contains(f)) files.Add(f);
        return files;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            // TrueType and OpenType files and collections; fontconfig may also answer with bitmap or Type 1 fonts.
            return p.ExitCode == 0 && File.Exists(output) && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)
                || output.EndsWith(".otc", StringComparison.OrdinalIgnoreCase))
                ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

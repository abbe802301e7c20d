using System.Diagnostics;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// Finds the font files for the texts: the --font option, then ZORVANE_FONT, then the fonts a release ships in
/// the "fonts" folder beside the program, then fontconfig's "sans" and its Japanese choice (a copy run from
/// source has no folder of its own and finds the system's fonts as before).
/// </summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "ZORVANE_FONT";

    /// <summary>The folder of bundled fonts beside the program; its files load in the order of their names.</summary>
    public const string BundledFolder = "fonts";

    private static readonly string[] Extensions = [".ttf", ".otf", ".ttc", ".otc"];

    /// <summary>The font files to load, most wanted first (later ones fill in missing characters); empty if none.</summary>
    public static IReadOnlyList<string> Find(string? explicitFile) => Find(explicitFile, AppContext.BaseDirectory, FcMatch);

    /// <param name="programFolder">Where the program lies (its bundled fonts are under <see cref="BundledFolder"/>).</param>
    /// <param name="systemFont">A fontconfig pattern to a font file, or null.</param>
    public static IReadOnlyList<string> Find(string? explicitFile, string programFolder, Func<string, string?> systemFont)
    {
        var files = new List<string>();
        var wanted = explicitFile ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(wanted))
        {
            if (File.Exists(wanted)) files.Add(Path.GetFullPath(wanted));
            else Log.Error("[FontLocator] Font file not found: " + wanted + " (from " + (explicitFile != null ? "--font" : EnvironmentVariable) + "); trying the " + (Bundled(programFolder).Count > 0 ? "bundled" : "system") + " font");
        }
        foreach (var f in Bundled(programFolder))
            if (!files.Contains(f)) files.Add(f);
        foreach (var pattern in new[] { "sans", "sans:lang=ja" })
            if (systemFont(pattern) is { } f && !files.Contains(f)) files.Add(f);
        return files;
    }

    /// <summary>The fonts shipped beside the program, in the order of their names; empty from source.</summary>
    public static IReadOnlyList<string> Bundled(string programFolder) => InFolder(Path.Combine(programFolder, BundledFolder));

    /// <summary>The font files in <paramref name="dir"/>, in the order of their names; empty if there is no such folder.</summary>
    public static IReadOnlyList<string> InFolder(string dir)
    {
        if (!Directory.Exists(dir)) return [];
        try
        {
            return Directory.EnumerateFiles(dir).Where(IsFontFile).Select(Path.GetFullPath).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[FontLocator] Cannot read the fonts in " + dir + ": " + e.Message);
            return [];
        }
    }

    // TrueType and OpenType files and collections; fontconfig may also answer with bitmap or Type 1 fonts.
    private static bool IsFontFile(string path) => Extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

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
            return p.ExitCode == 0 && File.Exists(output) && IsFontFile(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

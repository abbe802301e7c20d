using System.Globalization;
using System.Text;

namespace Zorvane.Engine.Data;

/// <summary>Writes that either land whole or not at all: temporary file beside the target, flush, rename.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(contents));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, null);

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; on Linux and macOS the file is made with
    /// <paramref name="unixMode"/> from its first byte (a secret is never readable by others, not even briefly).
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, TemporaryName(Path.GetFileName(path), Environment.ProcessId));
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (unixMode is { } mode && !OperatingSystem.IsWindows())
            {
                // A temporary file left by a killed write would keep its old mode: start afresh.
                File.Delete(temp);
                options.UnixCreateMode = mode;
            }
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The temporary file a write of <paramref name="fileName"/> by process <paramref name="processId"/> goes through.</summary>
    public static string TemporaryName(string fileName, int processId) =>
        "." + fileName + "." + processId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>
    /// Removes the temporary files that killed writes of <paramref name="path"/> left beside it. Only names of our own
    /// pattern are touched; the caller must own the folder (hold its lock), or a live writer's file could go.
    /// </summary>
    public static int RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var prefix = "." + Path.GetFileName(full) + ".";
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                if (!IsTemporaryName(Path.GetFileName(file), prefix)) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
    }

    private static bool IsTemporaryName(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var id = name.AsSpan(prefix.Length, name.Length - prefix.Length - 4);
        if (id.Length == 0) return false;
        foreach (var c in id)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>Moves an unreadable file out of the way so the defaults can be used without losing it.</summary>
    public static string? SetAside(string path)
    {
        try
        {
            var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var n = 1;
            while (File.Exists(aside)) aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "_" + (++n).ToString(CultureInfo.InvariantCulture);
            File.Move(path, aside);
            return aside;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}

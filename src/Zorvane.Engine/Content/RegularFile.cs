using System.Runtime.InteropServices;

namespace Zorvane.Engine.Content;

/// <summary>
/// Whether a name is an ordinary file that can be read to its end. A named pipe blocks its reader until someone
/// writes into it, and a device such as /dev/zero never ends, so every file the game reads as content or as the
/// player's music is checked here first (links followed). The check is made without opening the file.
/// </summary>
public static class RegularFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;     // stx_mode in struct statx, the same on every Linux architecture
    private const int StatxSize = 256;
    private const int TypeMask = 0xF000;
    private static bool _statxMissing;

    /// <summary>Null for a regular file (or when this system cannot tell); otherwise what it is, for a message.</summary>
    public static string? WhyNot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows())
        {
            try
            {
                var attributes = File.GetAttributes(path);
                if ((attributes & FileAttributes.Directory) != 0) return "a folder";
                return (attributes & FileAttributes.Device) != 0 ? "a device" : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null; // the read that follows says what is wrong
            }
        }
        if (!OperatingSystem.IsLinux() || _statxMissing) return null;
        var buffer = new byte[StatxSize];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, 0, StatxType, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxMissing = true; // a C library older than statx: fall back on the readers' own limits
            return null;
        }
        if (result != 0) return null; // missing or unreadable: the read that follows says so
        return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}

namespace Zorvane.Replays;

/// <summary>A replay on its own, as a file: exported from the kept ones, imported by its path.</summary>
public static class ReplayFiles
{
    public const string Extension = ".zrpl";

    /// <summary>Writes a replay's bytes to a file at once or not at all (a crash leaves no half file).</summary>
    public static void Export(byte[] replay, string path) => AtomicFile.WriteAllBytes(path, replay);

    /// <summary>
    /// Reads a replay file. A damaged or foreign file throws <see cref="ReplayFormatException"/> with the reason;
    /// one that cannot be read (missing, no permission) says so the same way.
    /// </summary>
    public static Replay Import(string path) => Read(path).Replay;

    /// <summary>A replay file's bytes and the replay they hold (for what plays the file on); fails as <see cref="Import"/> does.</summary>
    public static (byte[] Bytes, Replay Replay) Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException("the file cannot be read (" + e.Message + ")");
        }
        return (bytes, Replay.FromBytes(bytes));
    }
}

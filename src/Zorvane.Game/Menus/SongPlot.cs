namespace Zorvane.Menus;

/// <summary>
/// The picture of a song on its practice page: the bullets alive in each second of a headless play of it (the mean
/// over the second's 60 frames), and the song's length in frames.
/// </summary>
public sealed record SongPlot(int[] BulletsPerSecond, int TotalFrames);

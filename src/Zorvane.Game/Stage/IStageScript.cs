using System.Collections;

namespace Zorvane.Stage;

/// <summary>
/// What the stage asks of a song's script; the pattern library's base implements it. The stage finds the script by
/// its song's namespace and knows it only through this.
/// </summary>
public interface IStageScript
{
    /// <summary>The stage that loaded the script, set once before its first loading routine.</summary>
    void AttachTo(GameSystem stage);

    /// <summary>A display-frame routine: fills the pools while the loading window shows and registers the timeline.</summary>
    IEnumerator LoadContext();

    /// <summary>
    /// What the script shows outside the movers (a text on the stage) as it stands now, for a snapshot; null when it
    /// shows nothing of its own. It is the look only: the play goes on the same without it.
    /// </summary>
    object? CaptureView() => null;

    /// <summary>Shows again what <see cref="CaptureView"/> gave (a snapshot is restored).</summary>
    void RestoreView(object view) { }

    /// <summary>Once at the start of every simulated frame, catch-up frames included, before any mover moves.</summary>
    void UpdatePlayContext();
}

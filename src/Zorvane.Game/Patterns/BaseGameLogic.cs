using System.Collections;

namespace Zorvane.Patterns;

/// <summary>
/// The base of every song script: the driver runs its loading routine at every load and calls it once at the
/// start of every simulated frame. The pattern library lives in the other parts of this class.
/// </summary>
public abstract partial class BaseGameLogic : IStageScript
{
    /// <summary>The stage that loaded this script (set before its loading routine runs).</summary>
    internal GameSystem? _stage;

    /// <summary>The stage that plays this script; the library's patterns create their bullets there.</summary>
    public GameSystem _Stage => _stage ?? throw new InvalidOperationException("The script is not loaded by a stage.");

    void IStageScript.AttachTo(GameSystem stage) => _stage = stage;

    /// <summary>A display-frame routine: fills the pools while the loading window shows and registers the timeline.</summary>
    public abstract IEnumerator LoadContext();

    /// <summary>Once at the start of every simulated frame, catch-up frames included, before any mover moves.</summary>
    public abstract void UpdatePlayContext();

    /// <inheritdoc cref="IStageScript.CaptureView"/>
    public virtual object? CaptureView() => null;

    /// <inheritdoc cref="IStageScript.RestoreView"/>
    public virtual void RestoreView(object view) { }
}

namespace Zorvane;

/// <summary>How far the song has played, 0 to 1.</summary>
public class UIProgressBar
{
    public float _Progress { get; private set; }
    public void SetProgress(float progress) => _Progress = Math.Clamp(progress, 0f, 1f);
}

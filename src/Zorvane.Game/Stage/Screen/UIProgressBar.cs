using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>How far the song has played, 0 to 1; the render world draws it.</summary>
public class UIProgressBar
{
    private readonly RenderWorld? _world;

    public UIProgressBar(RenderWorld? world = null) => _world = world;

    public float _Progress { get; private set; }

    public void SetProgress(float progress)
    {
        _Progress = Math.Clamp(progress, 0f, 1f);
        if (_world != null) _world.Progress = _Progress;
    }
}

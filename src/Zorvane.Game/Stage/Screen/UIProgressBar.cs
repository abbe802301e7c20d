using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>How far the song has played: the progress part grows from the left, the remain part fills the rest.</summary>
public class UIProgressBar
{
    private readonly UIElement? _rectRemain;
    private readonly UIElement? _rectProgress;
    private float _lastRate;

    public UIProgressBar(UIElement? rectRemain = null, UIElement? rectProgress = null)
    {
        _rectRemain = rectRemain;
        _rectProgress = rectProgress;
    }

    public float _LastRate => _lastRate;
    public UIElement? _RectRemain => _rectRemain;
    public UIElement? _RectProgress => _rectProgress;

    public void SetRate(float rate)
    {
        // NaN (a song without length) shows as nothing played rather than poisoning the anchors.
        rate = float.IsNaN(rate) ? 0f : Math.Clamp(rate, 0f, 1f);
        if (rate == _lastRate) return;
        if (_rectRemain != null) _rectRemain.AnchorMin = new Vector2(rate, 0f);
        if (_rectProgress != null) _rectProgress.AnchorMax = new Vector2(rate, 1f);
        _lastRate = rate;
    }
}

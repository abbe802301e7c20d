using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>
/// The touch-ripple feedback of a control: a translucent disc that grows from where the control was pressed
/// until it covers the control, fading as it goes. Unscaled time, so it plays in a paused stage's menus.
/// </summary>
public sealed class UIRipple
{
    public const float Duration = 0.45f;
    private const int MaxRipples = 4;

    private readonly List<(Vector2 Center, float Age)> _ripples = new();

    public bool Enabled { get; set; } = true;
    public Color32 Color { get; set; } = new(255, 255, 255, 90);

    public int Count => _ripples.Count;

    public void Start(Vector2 canvasPoint)
    {
        if (!Enabled) return;
        if (_ripples.Count == MaxRipples) _ripples.RemoveAt(0);
        _ripples.Add((canvasPoint, 0));
    }

    internal void Animate(float dt)
    {
        for (var i = _ripples.Count - 1; i >= 0; i--)
        {
            var (c, age) = _ripples[i];
            age += dt;
            if (age >= Duration) _ripples.RemoveAt(i);
            else _ripples[i] = (c, age);
        }
    }

    internal void Draw(UIDrawContext draw, UIRect bounds)
    {
        if (_ripples.Count == 0) return;
        draw.PushClip(bounds);
        // Far enough to reach the farthest corner from any press inside.
        var reach = bounds.Size.Length();
        foreach (var (c, age) in _ripples)
        {
            var k = age / Duration;
            var eased = 1 - (1 - k) * (1 - k);
            var a = (byte)(Color.A * (1 - k));
            draw.Circle(c, reach * eased, Color with { A = a });
        }
        draw.PopClip();
    }
}

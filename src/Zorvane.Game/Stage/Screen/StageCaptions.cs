using System.Globalization;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// Texts over the play field that come and go with the play: the count-in's beats, large in the middle, and a short
/// notice above them (a practice's speed step) that goes after <see cref="_noticeSeconds"/> of real time. They
/// take neither the pointer nor the focus.
/// </summary>
public sealed class StageCaptions : Behaviour
{
    public const float _noticeSeconds = 1.5f;

    private static readonly string[] _digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private readonly UIElement? _area;
    private UIText? _count;
    private UIText? _notice;
    private double _noticeUntil;

    /// <param name="area">The rectangle the texts lie in (the stage's game area); null: the whole canvas.</param>
    public StageCaptions(UIElement? area) { _area = area; }

    /// <summary>The count-in's beat on screen, or null.</summary>
    public string? _ShownCount => _count is { Active: true } c ? c.Text : null;

    /// <summary>The notice on screen, or null.</summary>
    public string? _ShownNotice => _notice is { Active: true } n ? n.Text : null;

    protected override void OnCreated()
    {
        var parent = _area ?? Runtime.UI.Root;
        _count = parent.Add(new UIText
        {
            Name = "CountIn", Active = false, RaycastTarget = false, FontSize = 220, Color = new Color32(255, 214, 90, 235),
            AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(1, 0.5f), SizeDelta = new Vector2(0, 260),
        });
        _notice = parent.Add(new UIText
        {
            Name = "Notice", Active = false, RaycastTarget = false, FontSize = 56, Color = new Color32(230, 236, 255, 240),
            AnchorMin = new Vector2(0, 0.7f), AnchorMax = new Vector2(1, 0.7f), SizeDelta = new Vector2(0, 90),
        });
    }

    /// <summary>Shows a beat of the count (0: none).</summary>
    public void ShowCount(int beatsLeft)
    {
        if (_count == null) return;
        _count.Active = beatsLeft > 0;
        if (beatsLeft > 0) _count.Text = beatsLeft < _digits.Length ? _digits[beatsLeft] : beatsLeft.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowNotice(string text)
    {
        if (_notice == null) return;
        _notice.Text = text;
        _notice.Active = true;
        _noticeUntil = Runtime.Time.UnscaledTime + _noticeSeconds;
    }

    protected override void OnLateFrame()
    {
        if (_notice is { Active: true } n && Runtime.Time.UnscaledTime >= _noticeUntil) n.Active = false;
    }

    protected override void OnDestroyed()
    {
        _count?.Destroy();
        _notice?.Destroy();
        _count = _notice = null;
    }
}

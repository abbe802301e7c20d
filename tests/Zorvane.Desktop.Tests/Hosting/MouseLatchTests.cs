using Microsoft.Xna.Framework;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Hosting;

/// <summary>The mouse's button events latched between two polls, fed into the host's mouse update as the window delivers them.</summary>
[Collection(ProcessCollection.Name)]
public sealed class MouseLatchTests
{
    private const int W = 540, H = 960;
    private readonly Runtime _runtime = new();
    private readonly DesktopInput _input = new();
    private readonly Recorder _target = new();

    public MouseLatchTests() => _runtime.Input.Pointers.Add(_target);

    /// <summary>
    /// Display frames, each "events|poll": the events since the last poll ("d10,10" a press, "u10,10" a release,
    /// space apart), then the poll ("p10,10" held there, "r10,10" released there).
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "d10,10 u10,10|r10,10", "down 10,10; up 10,10; click" }, // a click between two polls
        { "d10,10 u10,10 d20,20 u20,20|r20,20", "down 10,10; up 10,10; click; down 20,20; up 20,20; click" }, // a double click
        { "d10,10|p10,10; u10,10|r10,10", "down 10,10; up 10,10; click" }, // held across one poll
        { "d10,10|p30,10; |p50,10; u50,10|r50,10", "down 10,10; drag 30,10; drag 50,10; up 50,10" }, // a drag off the target
        { "|p10,10; |r10,10", "down 10,10; up 10,10; click" }, // no events: the poll alone, as before
        { "d-5,10 u-5,10|r-5,10", "" }, // a press outside the window starts nothing
        { "|p10,10; d10,10 u10,10|r10,10", "down 10,10; up 10,10; click" }, // the poll saw the press first: one click
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Presses_and_releases_between_polls_reach_the_pointer_in_order(string frames, string expected)
    {
        foreach (var frame in frames.Split("; "))
        {
            var (events, poll) = (frame.Split('|')[0], frame.Split('|')[1]);
            foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _input.MouseButton(e[0] == 'd', At(e));
            _input.UpdateMouse(_runtime.Input, true, W, H, At(poll), poll[0] == 'p', 0, () => null);
            _runtime.Tick(1 / 60.0);
        }
        Assert.Equal(expected, string.Join("; ", _target.Seen));
    }

    [Fact]
    public void A_click_before_the_focus_is_lost_is_dropped()
    {
        _input.MouseButton(true, new Point(10, 10));
        _input.MouseButton(false, new Point(10, 10));
        _input.LoseFocus();
        _input.UpdateMouse(_runtime.Input, true, W, H, new Point(10, 10), false, 0, () => null);
        _runtime.Tick(1 / 60.0);
        Assert.Empty(_target.Seen);
    }

    private static Point At(string s)
    {
        var xy = s[1..].Split(',');
        return new Point(int.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A target the size of a button at the window's top left.</summary>
    private sealed class Recorder : IPointerTarget
    {
        public List<string> Seen { get; } = new();
        public int PointerPriority => 0;
        public bool AcceptsPointer => true;
        public bool HitTest(System.Numerics.Vector2 p) => p.X is >= 0 and < 40 && p.Y is >= 0 and < 40;
        public void OnPointerDown(in PointerEvent e) => Seen.Add("down " + Text(e));
        public void OnDrag(in PointerEvent e) => Seen.Add("drag " + Text(e));
        public void OnPointerUp(in PointerEvent e) => Seen.Add("up " + Text(e));
        public void OnPointerClick(in PointerEvent e) => Seen.Add("click");
        private static string Text(in PointerEvent e) => FormattableString.Invariant($"{e.ScreenPosition.X},{e.ScreenPosition.Y}");
    }
}

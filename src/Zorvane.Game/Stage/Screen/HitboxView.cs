using Zorvane.Art;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// The hitbox view: after every display frame it draws the collision circle of the ship, of every bullet and of
/// every enemy that can be touched, at the radius the hit test uses (not the sprite's), over every sprite. It only
/// reads the movers. Shown while the option is on, or while a host asks for it (<see cref="_Forced"/>).
/// </summary>
public class HitboxView : Behaviour
{
    public static readonly Color32 _shipColor = new(255, 255, 255, 255);
    /// <summary>Whatever kills on contact, bullets and the boss alike: a green that none of them is painted in.</summary>
    public static readonly Color32 _hazardColor = new(166, 255, 60, 255);

    private readonly GameSystem _game;
    private Setting<int>? _setting;

    public HitboxView(GameSystem game) { _game = game; }

    /// <summary>Shown whatever the option says (a practice or a replay that offers the view itself); null follows the option.</summary>
    public bool? _Forced { get; set; }

    public bool _Shown => _Forced ?? (_setting?.Value ?? 0) != 0;

    protected override void OnCreated()
    {
        // The same setting the options page changes: the run's settings hand out one per key.
        _setting = Runtime.Settings.Int(Config._hitboxViewKey, 0);
        Runtime.Render.Marks.Layer = StageLayers.Hitbox;
    }

    protected override void OnLateFrame() => Refresh();

    /// <summary>Rewrites the circles from the movers as they stand (after every display frame; allocates nothing once grown).</summary>
    public void Refresh()
    {
        var marks = Runtime.Render.Marks;
        marks.Clear();
        if (!_Shown || !_game._IsLive) return;
        // The image is chosen by the circle's size on screen, so the line is as thin at every radius.
        var ppu = Runtime.Render.Camera.PixelsPerUnit(Runtime.Screen.Height);
        foreach (var m in _game._Players) Add(marks, m, ppu, _shipColor, dot: true);
        foreach (var m in _game._Enemys) Add(marks, m, ppu, _hazardColor, dot: false);
        foreach (var m in _game._Bullets) Add(marks, m, ppu, _hazardColor, dot: false);
    }

    private static void Add(CircleMarks marks, Mover m, float ppu, Color32 color, bool dot)
    {
        var r = m._HitRadius;
        if (!m._alive || r <= 0) return;
        var d = 2 * r * ppu;
        marks.Add(dot ? HitboxPainter.Dot(d) : HitboxPainter.Ring(d), m._pos, r, color);
    }

    protected override void OnDestroyed()
    {
        if (IsInScene) Runtime.Render.Marks.Clear();
    }
}

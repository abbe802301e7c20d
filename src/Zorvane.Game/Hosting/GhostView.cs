using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Hosting;

/// <summary>
/// Shows the ghost over the live play: its ship drawn faint where it stands (under the player's), and the live score
/// against the ghost's under the score. It loads the ghost as the play loads and ends it with the stage.
/// </summary>
public class GhostView : Behaviour
{
    /// <summary>How much of the ship's own opacity the ghost's keeps.</summary>
    public const float _opacity = 0.35f;
    public static readonly Color32 _aheadColor = new(120, 230, 150, 255);
    public static readonly Color32 _behindColor = new(255, 138, 122, 255);
    public static readonly Color32 _evenColor = new(154, 166, 214, 255);

    private readonly StageGhost _ghost;
    private Visual? _ship;
    private UIText? _difference;
    private int _shownDifference = int.MinValue;

    public GhostView(StageGhost ghost) { _ghost = ghost; }

    /// <summary>The faint ship (hidden while the ghost has no living ship to show).</summary>
    public Visual? _Ship => _ship;
    public UIText? _Difference => _difference;

    protected override void OnCreated() => _difference = Scene.Find<StageScreen>()?._GhostDifference;

    // Made once a ghost runs: a visual made before would take a place in the render world's sequence, which seeds the
    // effects' particles, and a play without a ghost would look different from one before the ghost existed.
    private void MakeShip()
    {
        if (Runtime.Resources.Load<VisualTemplate>(Shape.GetPrefabFullPath(ShapeNames._playerBlack)) is not { } ship) return;
        _ship = Runtime.Render.Instantiate(Faint(ship), "Ghost");
        // Under the live ship, which draws on the same layer.
        _ship.SortingBase = -1;
    }

    /// <summary>The ship's template with every sprite at a share of its opacity.</summary>
    public static VisualTemplate Faint(VisualTemplate ship) => new()
    {
        Path = ship.Path + "#Ghost",
        Properties = ship.Properties,
        Sprites = ship.Sprites.Select(s => new SpritePartTemplate
        {
            Image = s.Image, X = s.X, Y = s.Y, Width = s.Width, Height = s.Height, Rotation = s.Rotation,
            Color = s.Color with { A = (byte)MathF.Round(s.Color.A * _opacity) },
            Layer = s.Layer, Order = s.Order, Spin = s.Spin, IgnoreRotation = s.IgnoreRotation,
        }).ToArray(),
    };

    protected override void OnFrame() => _ghost.Update();

    protected override void OnLateFrame()
    {
        var live = Scene.Find<GameSystem>();
        var ghost = _ghost._Game;
        var shown = ghost != null && live is { _StateType: GameSystem.StateType.Play, _Frame: >= 0 };
        if (shown && _ship == null) MakeShip();
        if (_ship != null)
        {
            var ship = shown ? ghost!._Player : null;
            _ship.Visible = ship is { _alive: true };
            if (ship != null) _ship.Position = ship._pos;
            if (ship != null) _ship.RotationDegrees = ship._angle * 360f;
        }
        if (_difference == null) return;
        _difference.Active = shown;
        if (shown) ShowDifference(live!._Score - ghost!._Score);
    }

    // Rewritten only on a change, so a steady score allocates nothing.
    private void ShowDifference(int difference)
    {
        if (difference == _shownDifference || _difference == null) return;
        _shownDifference = difference;
        var number = difference.ToString("+#,0;−#,0;±0", CultureInfo.InvariantCulture);
        _difference.Text = Runtime.Localization.Format(UIStringKey._stageGhostDifference, number);
        _difference.Color = difference > 0 ? _aheadColor : difference < 0 ? _behindColor : _evenColor;
    }

    protected override void OnDestroyed()
    {
        _ghost.Dispose();
        if (IsInScene && _ship != null) Runtime.Render.Destroy(_ship);
    }
}

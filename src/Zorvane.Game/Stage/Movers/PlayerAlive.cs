using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Movers;

/// <summary>
/// The living ship: fires a volley of four shots every six frames, steers by the move area's relative drag or by
/// keys, and dies on its first contact with a bullet or the boss, leaving a wreck.
/// </summary>
public class PlayerAlive : Player
{
    public const int _shotInterval = 6;
    public const float _defaultMoveSensitivity = 120f;

    private const float _shotSide = 0.05f;
    private const float _shotDiagonalSide = 0.025f;
    private const float _shotForward = 0.05f;
    private const float _shotSpeed = 0.05f;

    public int _shotCounter;

    public override void Init(string shapeSubPath, float x, float y, float angle)
    {
        base.Init(shapeSubPath, x, y, angle);
        _shotCounter = 0;
    }

    public override void Move()
    {
        var gs = _Stage;
        TryShot();
        var input = ReadInput(gs);
        // Observers see what the ship consumes (a recorder keeps it; a replay hands back what was recorded).
        for (var i = 0; i < gs._observers.Count; i++) gs._observers[i].OnPlayerInput(gs, ref input);
        Steer(input);
        var hit = IsHit(gs._Bullets) != null || IsHit(gs._Enemys) != null;
        if (hit && !gs.IsPlayerInvincible()) Crash(gs);
    }

    private void Crash(GameSystem gs)
    {
        _alive = false;
        gs.SetGameOvered();
        gs.PlaySoundEffect("PlayerExplosion");
        var wreck = gs.CreatePlayer<PlayerCrash>();
        // Init makes the wreck the driver's _Player, so this ship's later OnDestroy finds another
        // mover there and leaves it in place.
        wreck.Init(ShapeNames._playerCrash, _pos.X, _pos.Y, _angle);
    }

    public void TryShot()
    {
        if (_shotCounter == 0)
        {
            CreateShot(true, true);
            CreateShot(true, false);
            CreateShot(false, false);
            CreateShot(false, true);
            _Stage.PlayShotTick();
        }
        _shotCounter = (_shotCounter + 1) % _shotInterval;
    }

    public void CreateShot(bool left, bool diagonal)
    {
        var side = diagonal ? _shotSide + _shotDiagonalSide : _shotSide;
        var x = left ? -side : side;
        var angle = diagonal ? (left ? 0.26f : 0.24f) : 0.25f;
        var shot = _Stage.CreateShot<Shot>();
        shot.Init(ShapeNames._shotBlack, _pos.X + x, _pos.Y + _shotForward, angle, 0f, _shotSpeed, 0f);
    }

    /// <summary>The input of this simulated frame: the drag when the move area is touched, the held keys otherwise.</summary>
    private static PlayerInput ReadInput(GameSystem gs)
    {
        var area = gs._MoveInputArea;
        if (area != null && area.IsTouching())
        {
            // A drag is the pointer's movement since the last normal frame: it is applied once, in the display
            // frame's normal frame, however many frames the display frame runs.
            return gs._FrameByOver ? PlayerInput.None : ReadTouch(gs);
        }
        // Held keys steer every simulated frame, catch-up frames too, so the ship covers the same ground per
        // second of song at any display rate.
        return ReadKeys(gs);
    }

    private static PlayerInput ReadTouch(GameSystem gs)
    {
        var k = (float)gs._MoveSensitivity / 100f;
        var d = gs._MoveInputArea?.GetDelta() ?? Vector2.Zero;
        return new PlayerInput(PlayerInputKind.Drag, k * d.X, k * d.Y, false);
    }

    private static PlayerInput ReadKeys(GameSystem gs)
    {
        var input = gs.Runtime.Input;
        return new PlayerInput(PlayerInputKind.Keys, input.GetAxis(ButtonName._horizontal), input.GetAxis(ButtonName._vertical), input.GetButton(ButtonName._slow));
    }

    public void MoveByTouch() => Steer(ReadTouch(_Stage));

    public void MoveByKey() => Steer(ReadKeys(_Stage));

    public void Steer(in PlayerInput input)
    {
        var size = _shape?._size ?? 0f;
        if (input.Kind == PlayerInputKind.Drag)
        {
            _pos.X = Math.Clamp(_pos.X + input.X, -(1f - size), 1f - size);
            _pos.Y = Math.Clamp(_pos.Y + input.Y, -(1.3f - size), 1.3f - size);
            return;
        }
        if (input.Kind != PlayerInputKind.Keys) return;
        var gs = _Stage;
        var step = input.Slow ? gs._PlayerSlowSpeed : gs._PlayerSpeed;
        var target = new Vector2(
            Math.Clamp(_pos.X + step * input.X, -(1f - size), 1f - size),
            Math.Clamp(_pos.Y + step * input.Y, -(1.3f - size), 1.3f - size));
        var d = target - _pos;
        var len = d.Length();
        if (len > step) d *= step / len;
        _pos += d;
    }
}

using System.Globalization;
using System.Text;
using Zorvane.Art;
using Zorvane.Engine;

namespace Zorvane.Replays;

/// <summary>
/// The replay viewer's strip over the stage: whose play it is, the time and frame, a progress bar to seek with the
/// mouse, the speed, the input the ship was given (keys held, or the drag, whose ship is ringed) and the keys.
/// Space or P pauses; while paused , and . (or ← and →) step a frame, while playing ← and → jump 5 s; − and + (or ↓
/// and ↑) change the speed; H shows the hitboxes; Escape leaves for the song list. It takes all keys while open.
/// </summary>
[WindowKind]
public class UIWatch : UIWindow
{
    public const string _path = "UI/UIWatch";
    public const int _jumpFrames = 5 * Define._fps;
    public static readonly Color32 _dragColor = new(255, 214, 90, 255);

    private readonly StringBuilder _line = new();
    // What each text was last built from (the language too): a text is built again only when that changes, so a
    // paused viewer's frame builds none and a playing one builds only the time and the input.
    private (int Frame, int Last, LocaleInfo? Locale) _timeOf = (-1, -1, null);
    private (string? Key, LocaleInfo? Locale) _stateOf;
    private (float Speed, LocaleInfo? Locale) _speedOf = (float.NaN, null);
    private (PlayerInput Input, LocaleInfo? Locale) _inputOf;
    private bool _inputShown;
    private bool _seeking;

    protected override string? TemplatePath => _path;

    public ReplayWatch? _Watch { get; set; }
    public UIText? _of, _time, _state, _speed, _input, _hint;
    public UISlider? _bar;

    public override void OnAwake()
    {
        _of = Find<UIText>("Of");
        _time = Find<UIText>("Time");
        _state = Find<UIText>("State");
        _speed = Find<UIText>("Speed");
        _input = Find<UIText>("Input");
        _hint = Find<UIText>("Hint");
        _bar = Find<UISlider>("Bar");
        if (_bar != null) _bar.ValueChanged += OnBarMoved;
    }

    protected override void OnOpened()
    {
        if (_Watch is not { } w) return;
        if (_of != null)
        {
            var r = w._Replay;
            var who = r.PlayerName.Length > 0 ? r.PlayerName : "—";
            var when = r.Date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            _of.Text = Runtime.Localization.Format(UIStringKey._watchOf, who, when, r.End?.Score ?? 0);
        }
        if (_bar != null)
        {
            _bar.MinValue = -1;
            _bar.MaxValue = w._LastFrame;
        }
        Refresh();
    }

    private void OnBarMoved(float value)
    {
        if (_seeking || _Watch is not { } w) return;
        w.SeekTo((int)MathF.Round(value));
    }

    public override bool OnKeyInput()
    {
        if (_Watch is not { } w) return false;
        var input = Runtime.Input;
        if (input.GetKeyDown(EngineKey.Escape))
        {
            w._Game.LeaveStage();
            return true;
        }
        if (input.GetButtonDown(UIInputNames.Submit) || input.GetKeyDown(EngineKey.Menu)) w.TogglePause();
        else if (input.GetButtonDown(UIInputNames.FrameBack)) w.Step(-1);
        else if (input.GetButtonDown(UIInputNames.FrameForward)) w.Step(1);
        else if (input.GetButtonDown(UIInputNames.Left)) Move(w, -1);
        else if (input.GetButtonDown(UIInputNames.Right)) Move(w, 1);
        else if (input.GetButtonDown(UIInputNames.Down) || input.GetButtonDown(UIInputNames.Slower)) w.ChangeSpeed(-1);
        else if (input.GetButtonDown(UIInputNames.Up) || input.GetButtonDown(UIInputNames.Faster)) w.ChangeSpeed(1);
        else if (input.GetButtonDown(UIInputNames.Hitbox) && Scene.Find<HitboxView>() is { } view) view._Forced = !view._Shown;
        else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot();
        // The bar takes the mouse only: the keys above are the viewer's, not a focused control's.
        Runtime.UI.SetFocus(null);
        return true;
    }

    // Paused, the arrows step a frame; playing, they jump.
    private static void Move(ReplayWatch w, int direction)
    {
        if (w._IsPaused) w.Step(direction);
        else w.SeekTo(w._Frame + direction * _jumpFrames);
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (!IsOpen) return;
        Refresh();
        MarkDrag();
    }

    /// <summary>Rewrites the texts whose values changed (each built only then, so a steady frame allocates nothing).</summary>
    public void Refresh()
    {
        if (_Watch is not { } w) return;
        var texts = Runtime.Localization;
        var locale = texts.CurrentLocale;
        var frame = Math.Max(0, w._Frame);
        if (_timeOf != (frame, w._LastFrame, locale))
        {
            _timeOf = (frame, w._LastFrame, locale);
            Set(_time, texts.Format(UIStringKey._watchTime, Clock(frame), Clock(w._LastFrame), frame));
        }
        var state = w._Game._IsAtEnd ? UIStringKey._watchEnd : w._IsPaused ? UIStringKey._watchPaused : UIStringKey._watchPlaying;
        if (_stateOf != (state, locale))
        {
            _stateOf = (state, locale);
            Set(_state, texts.Text(state));
        }
        if (_speedOf != (w._Speed, locale))
        {
            _speedOf = (w._Speed, locale);
            Set(_speed, texts.Format(UIStringKey._watchSpeed, w._Speed.ToString("0.##", CultureInfo.InvariantCulture)));
        }
        if (!_inputShown || _inputOf != (w._Input, locale))
        {
            _inputShown = true;
            _inputOf = (w._Input, locale);
            Set(_input, InputText(texts, w._Input));
        }
        if (_bar != null)
        {
            _seeking = true;
            _bar.SetValueWithoutNotify(w._Frame);
            _seeking = false;
        }
    }

    private static void Set(UIText? text, string now)
    {
        if (text != null && text.Text != now) text.Text = now;
    }

    /// <summary>"1:02.50": minutes, seconds and hundredths of the frame's song time.</summary>
    public static string Clock(int frame)
    {
        var f = Math.Max(0, frame);
        var seconds = f / Define._fps;
        var hundredths = f % Define._fps * 100 / Define._fps;
        return Define.ConverBeatLength(seconds) + "." + hundredths.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The input as the viewer shows it: the arrows held and "Slow", "Drag" with its step, or "No input".</summary>
    public string InputText(LocalizationService texts, PlayerInput input)
    {
        if (input.Kind == PlayerInputKind.None) return texts.Text(UIStringKey._watchNoInput);
        _line.Clear();
        if (input.Kind == PlayerInputKind.Drag)
        {
            _line.Append(texts.Text(UIStringKey._watchDrag)).Append(' ')
                .Append(input.X.ToString("+0.000;-0.000;0.000", CultureInfo.InvariantCulture)).Append(", ")
                .Append(input.Y.ToString("+0.000;-0.000;0.000", CultureInfo.InvariantCulture));
            return _line.ToString();
        }
        if (input.X < 0) _line.Append("← ");
        if (input.Y > 0) _line.Append("↑ ");
        if (input.Y < 0) _line.Append("↓ ");
        if (input.X > 0) _line.Append("→ ");
        if (input.Slow) _line.Append(texts.Text(UIStringKey._watchSlow));
        if (_line.Length == 0) return texts.Text(UIStringKey._watchNoInput);
        return _line.ToString().TrimEnd();
    }

    // A drag is a movement, not a point: the ship it moves is ringed, so the eye finds where the finger steers.
    private void MarkDrag()
    {
        if (_Watch is not { } w || w._Input.Kind != PlayerInputKind.Drag || w._Game._Player is not { _alive: true } ship) return;
        var ppu = Runtime.Render.Camera.PixelsPerUnit(Runtime.Screen.Height);
        const float radius = 0.09f;
        Runtime.Render.Marks.Add(HitboxPainter.Ring(2 * radius * ppu), ship._pos, radius, _dragColor);
    }
}

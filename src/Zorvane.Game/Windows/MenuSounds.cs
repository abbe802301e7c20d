using System.Runtime.CompilerServices;
using Zorvane.Engine;

namespace Zorvane.Windows;

/// <summary>
/// The menus' sounds, one set per runtime so a sound outlives the scene it was made in (a choice that loads the
/// next scene is still heard): a move when the focus keys move the focus, a choice when a control is activated, back
/// on Escape or a back button, and a refusal when a pressed control cannot do what it says. On the effect volume.
/// </summary>
public sealed class MenuSounds
{
    public const string _move = "MenuMove";
    public const string _choose = "MenuChoose";
    public const string _back = "MenuBack";
    public const string _refused = "MenuRefused";

    private static readonly ConditionalWeakTable<Runtime, MenuSounds> _byRuntime = new();

    private readonly Runtime _runtime;
    private IEffectSource? _effects;
    // The display frame of the last sound that stands for a press, so its activation adds no second one.
    private long _pressFrame = -1;

    private MenuSounds(Runtime runtime)
    {
        _runtime = runtime;
        runtime.UI.FocusChanged += OnFocusChanged;
        runtime.UI.Activated += OnActivated;
    }

    /// <summary>The runtime's menu sounds, made (and hooked to its canvas) on first use.</summary>
    public static MenuSounds For(Runtime runtime) => _byRuntime.GetValue(runtime, r => new MenuSounds(r));

    public void Move() => Play(_move);

    public void Choose() => Press(_choose);

    public void Back() => Press(_back);

    /// <summary>A press that does nothing (start while signing in, a song that is not in this build).</summary>
    public void Refused() => Press(_refused);

    private void Press(string name)
    {
        if (_pressFrame == _runtime.Time.FrameCount) return;
        _pressFrame = _runtime.Time.FrameCount;
        Play(name);
    }

    private void Play(string name)
    {
        if (_runtime.Resources.Load<IAudioClip>("Sounds/Effects/" + name) is not { } clip) return;
        _effects ??= _runtime.Audio.CreateEffectSource();
        _effects.PlayOneShot(clip);
    }

    private void OnFocusChanged(UISelectable? control)
    {
        // Only a move the player made: a window that opens sets its focus itself, and says so with its own sound.
        if (control == null || !IsFocusKeyDown(_runtime.Input)) return;
        Move();
    }

    private static bool IsFocusKeyDown(InputState input) =>
        input.GetButtonDown(UIInputNames.Up) || input.GetButtonDown(UIInputNames.Down) || input.GetButtonDown(UIInputNames.Left)
        || input.GetButtonDown(UIInputNames.Right) || input.GetButtonDown(UIInputNames.Next) || input.GetButtonDown(UIInputNames.Previous);

    private void OnActivated(UISelectable control)
    {
        if (control.Name == UIHeaderPanel._backButtonName) Back();
        else Choose();
    }
}

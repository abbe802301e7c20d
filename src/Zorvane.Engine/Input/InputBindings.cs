using System.Globalization;

namespace Zorvane.Engine.Input;

/// <summary>Keys of the keyboard that can be bound (named as the desktop's keyboard names them).</summary>
public enum InputKey
{
    None = 0,
    A = 1, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0 = 40, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1 = 60, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up = 80, Down, Left, Right,
    Enter = 90, Space, Escape, Tab, Back, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift = 110, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    NumPad0 = 120, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    /// <summary>The minus key and the key right of it (= and +).</summary>
    OemMinus = 140, OemPlus,
}

/// <summary>Buttons of a game pad that can be bound.</summary>
public enum PadButton
{
    None = 0,
    A = 1, B, X, Y, Start, Back, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, LeftStick, RightStick,
    DPadUp = 20, DPadDown, DPadLeft, DPadRight,
}

public enum InputDevice { Keyboard = 1, Pad = 2 }

/// <summary>Where an action is read: during play, in windows and pages, or both.</summary>
[Flags]
public enum InputContext { Play = 1, Windows = 2, Both = Play | Windows }

/// <summary>What an action writes into the input state.</summary>
public enum InputActionKind { Button, EscapeKey, MenuKey, AxisNegative, AxisPositive }

/// <summary>One key or pad button.</summary>
public readonly record struct InputBinding(InputDevice Device, int Code)
{
    public static InputBinding Key(InputKey key) => new(InputDevice.Keyboard, (int)key);
    public static InputBinding Pad(PadButton button) => new(InputDevice.Pad, (int)button);

    public InputKey AsKey => Device == InputDevice.Keyboard ? (InputKey)Code : InputKey.None;
    public PadButton AsPad => Device == InputDevice.Pad ? (PadButton)Code : PadButton.None;

    public bool IsValid => Device switch
    {
        InputDevice.Keyboard => Code != 0 && Enum.IsDefined((InputKey)Code),
        InputDevice.Pad => Code != 0 && Enum.IsDefined((PadButton)Code),
        _ => false,
    };

    /// <summary>How the key is shown on a button ("R", "Esc", "Pad Y").</summary>
    public string DisplayName => Device == InputDevice.Pad ? "Pad " + PadName(AsPad) : KeyName(AsKey);

    private static string KeyName(InputKey k) => k switch
    {
        >= InputKey.D0 and <= InputKey.D9 => ((int)(k - InputKey.D0)).ToString(CultureInfo.InvariantCulture),
        >= InputKey.NumPad0 and <= InputKey.NumPad9 => "Num " + ((int)(k - InputKey.NumPad0)).ToString(CultureInfo.InvariantCulture),
        InputKey.OemMinus => "-",
        InputKey.OemPlus => "=",
        InputKey.Escape => "Esc",
        InputKey.Back => "Backspace",
        InputKey.Delete => "Del",
        InputKey.LeftShift or InputKey.RightShift => "Shift",
        InputKey.LeftControl or InputKey.RightControl => "Ctrl",
        InputKey.LeftAlt or InputKey.RightAlt => "Alt",
        _ => k.ToString(),
    };

    private static string PadName(PadButton b) => b switch
    {
        PadButton.DPadUp => "Up",
        PadButton.DPadDown => "Down",
        PadButton.DPadLeft => "Left",
        PadButton.DPadRight => "Right",
        _ => b.ToString(),
    };

    /// <summary>The integer kept in the preferences.</summary>
    internal int Encoded => (int)Device * 1024 + Code;

    internal static InputBinding Decode(int value) => new((InputDevice)(value / 1024), value % 1024);
}

/// <summary>An action the player can bind: the name it writes into the input state, and where it is read.</summary>
public sealed record InputAction(string Id, string Target, InputActionKind Kind, InputContext Context, IReadOnlyList<InputBinding> Defaults)
{
    /// <summary>Steers the ship: read from the keys held at the poll only (a tap between polls does not nudge it).</summary>
    public bool Steers => Kind is InputActionKind.AxisNegative or InputActionKind.AxisPositive || Id == InputBindings.Slow;
}

/// <summary>
/// The one table from keys and pad buttons to the game's virtual buttons, keys and axes. Each action is read in
/// the play context, the windows' context or both; a key bound to two actions read in the same context is a
/// conflict (reported, not refused: the options page shows it). The table is kept in the integer preferences:
/// an action the player changed keeps "Input_{id}_Count" and one "Input_{id}_{i}" per binding; the others keep
/// nothing and follow the defaults. A stored entry that does not read gives that action its defaults, logged.
/// The stick steers besides the bindings of the move axes and is not in the table; Tab and Shift+Tab move the
/// focus and Alt+Enter is the full-screen key, both kept by the host.
/// </summary>
public sealed class InputBindings
{
    public const int MaxBindingsPerAction = 4;
    public const string Start = "Start", Escape = "Escape", Menu = "Menu", Screenshot = "Screenshot", Slow = "Slow", Activate = "Activate";
    public const string Slower = "Slower", Faster = "Faster";
    public const string PreferencePrefix = "Input_";

    private static InputBinding K(InputKey k) => InputBinding.Key(k);
    private static InputBinding P(PadButton b) => InputBinding.Pad(b);

    /// <summary>Every action, in the order the options page lists them.</summary>
    public static readonly IReadOnlyList<InputAction> Actions =
    [
        new(Start, "Start", InputActionKind.Button, InputContext.Both, [K(InputKey.R), P(PadButton.Y)]),
        new(Escape, "Escape", InputActionKind.EscapeKey, InputContext.Both, [K(InputKey.Escape), P(PadButton.B)]),
        new(Menu, "Menu", InputActionKind.MenuKey, InputContext.Both, [K(InputKey.P), P(PadButton.Start)]),
        new(Screenshot, "Screenshot", InputActionKind.Button, InputContext.Both, [K(InputKey.F12), P(PadButton.Back)]),
        new(Slow, "Slow", InputActionKind.Button, InputContext.Play, [K(InputKey.LeftShift), K(InputKey.RightShift), P(PadButton.A)]),
        new("MoveLeft", "Horizontal", InputActionKind.AxisNegative, InputContext.Play, [K(InputKey.Left), K(InputKey.A), P(PadButton.DPadLeft)]),
        new("MoveRight", "Horizontal", InputActionKind.AxisPositive, InputContext.Play, [K(InputKey.Right), K(InputKey.D), P(PadButton.DPadRight)]),
        new("MoveDown", "Vertical", InputActionKind.AxisNegative, InputContext.Play, [K(InputKey.Down), K(InputKey.S), P(PadButton.DPadDown)]),
        new("MoveUp", "Vertical", InputActionKind.AxisPositive, InputContext.Play, [K(InputKey.Up), K(InputKey.W), P(PadButton.DPadUp)]),
        // A practice play's speed, a step down or up.
        new(Slower, "Slower", InputActionKind.Button, InputContext.Play, [K(InputKey.OemMinus), P(PadButton.LeftShoulder)]),
        new(Faster, "Faster", InputActionKind.Button, InputContext.Play, [K(InputKey.OemPlus), P(PadButton.RightShoulder)]),
        new(Activate, "UISubmit", InputActionKind.Button, InputContext.Windows, [K(InputKey.Enter), K(InputKey.Space), P(PadButton.A)]),
        new("FocusUp", "UIUp", InputActionKind.Button, InputContext.Windows, [K(InputKey.Up), P(PadButton.DPadUp)]),
        new("FocusDown", "UIDown", InputActionKind.Button, InputContext.Windows, [K(InputKey.Down), P(PadButton.DPadDown)]),
        new("FocusLeft", "UILeft", InputActionKind.Button, InputContext.Windows, [K(InputKey.Left), P(PadButton.DPadLeft)]),
        new("FocusRight", "UIRight", InputActionKind.Button, InputContext.Windows, [K(InputKey.Right), P(PadButton.DPadRight)]),
    ];

    private readonly Preferences? _preferences;
    private readonly Dictionary<string, List<InputBinding>> _bindings = new(StringComparer.Ordinal);

    /// <param name="preferences">Where the table is kept; null keeps it in memory only.</param>
    public InputBindings(Preferences? preferences = null)
    {
        _preferences = preferences;
        foreach (var a in Actions) _bindings[a.Id] = Read(a);
    }

    /// <summary>Raised after any change of the table.</summary>
    public event Action? Changed;

    /// <summary>Counts the changes, so a label showing a key can tell it is out of date without listening.</summary>
    public int Version { get; private set; }

    public static InputAction? FindAction(string id)
    {
        foreach (var a in Actions) if (a.Id == id) return a;
        return null;
    }

    /// <summary>The keys and pad buttons of an action (empty for an unknown id).</summary>
    public IReadOnlyList<InputBinding> Get(string actionId) => _bindings.TryGetValue(actionId, out var l) ? l : [];

    /// <summary>Is the binding one of the action's?</summary>
    public bool Has(string actionId, InputBinding binding) => _bindings.TryGetValue(actionId, out var l) && l.Contains(binding);

    /// <summary>
    /// Gives the action exactly these bindings (invalid ones and repeats dropped, at most
    /// <see cref="MaxBindingsPerAction"/>) and stores them. False for an unknown action.
    /// </summary>
    public bool Rebind(string actionId, IEnumerable<InputBinding> bindings)
    {
        if (FindAction(actionId) is not { } action) return false;
        var list = new List<InputBinding>();
        foreach (var b in bindings)
            if (b.IsValid && !list.Contains(b) && list.Count < MaxBindingsPerAction) list.Add(b);
        _bindings[action.Id] = list;
        Write(action, list);
        Version++;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Adds one binding to an action (nothing if it is there already or the action is full).</summary>
    public bool Add(string actionId, InputBinding binding)
    {
        var now = Get(actionId);
        if (!binding.IsValid || now.Contains(binding) || now.Count >= MaxBindingsPerAction) return false;
        return Rebind(actionId, [.. now, binding]);
    }

    public bool Remove(string actionId, InputBinding binding) =>
        Has(actionId, binding) && Rebind(actionId, Get(actionId).Where(b => b != binding).ToList());

    /// <summary>Every action back to its defaults; the stored table is deleted.</summary>
    public void RestoreDefaults()
    {
        foreach (var a in Actions)
        {
            _bindings[a.Id] = [.. a.Defaults];
            Delete(a);
        }
        Version++;
        Changed?.Invoke();
    }

    /// <summary>The other actions read in a context the action shares that the binding also triggers.</summary>
    public IReadOnlyList<InputAction> ConflictsWith(string actionId, InputBinding binding)
    {
        var result = new List<InputAction>();
        if (FindAction(actionId) is not { } action) return result;
        foreach (var o in Actions)
            if (o.Id != action.Id && (o.Context & action.Context) != 0 && Has(o.Id, binding) && !SameInput(o, action))
                result.Add(o);
        return result;
    }

    /// <summary>Every key bound to two actions read in the same context, each pair once.</summary>
    public IReadOnlyList<(InputBinding Binding, InputAction First, InputAction Second)> Conflicts()
    {
        var result = new List<(InputBinding, InputAction, InputAction)>();
        for (var i = 0; i < Actions.Count; i++)
            foreach (var b in Get(Actions[i].Id))
                for (var j = i + 1; j < Actions.Count; j++)
                    if ((Actions[i].Context & Actions[j].Context) != 0 && Has(Actions[j].Id, b) && !SameInput(Actions[i], Actions[j]))
                        result.Add((b, Actions[i], Actions[j]));
        return result;
    }

    /// <summary>The keys of an action as a button shows them, keyboard first ("R", "Esc / Pad B"); "" when it has none.</summary>
    public string Describe(string actionId, bool withPad = false)
    {
        var names = new List<string>();
        foreach (var b in Get(actionId)) if (b.Device == InputDevice.Keyboard && !names.Contains(b.DisplayName)) names.Add(b.DisplayName);
        if (withPad || names.Count == 0)
            foreach (var b in Get(actionId)) if (b.Device == InputDevice.Pad) names.Add(b.DisplayName);
        return string.Join(" / ", names);
    }

    // Two halves of one axis pushed by one key cancel out, which is no conflict the player made.
    private static bool SameInput(InputAction a, InputAction b) => a.Target == b.Target && a.Kind == b.Kind;

    private static string CountKey(InputAction a) => PreferencePrefix + a.Id + "_Count";
    private static string SlotKey(InputAction a, int i) => PreferencePrefix + a.Id + "_" + i.ToString(CultureInfo.InvariantCulture);

    private List<InputBinding> Read(InputAction a)
    {
        if (_preferences == null || !_preferences.HasKey(CountKey(a))) return [.. a.Defaults];
        var count = _preferences.GetInt(CountKey(a), -1);
        var list = new List<InputBinding>();
        string? problem = count is < 0 or > MaxBindingsPerAction ? "a count of " + count.ToString(CultureInfo.InvariantCulture) : null;
        for (var i = 0; problem == null && i < count; i++)
        {
            if (!_preferences.HasKey(SlotKey(a, i))) { problem = "no entry " + SlotKey(a, i); break; }
            var value = _preferences.GetInt(SlotKey(a, i));
            var b = value >= 0 ? InputBinding.Decode(value) : default;
            if (!b.IsValid) { problem = SlotKey(a, i) + " = " + value.ToString(CultureInfo.InvariantCulture) + " names no key"; break; }
            if (!list.Contains(b)) list.Add(b);
        }
        if (problem == null) return list;
        Log.Warning("[InputBindings] The stored keys of " + a.Id + " do not read (" + problem + "); its default keys are used");
        return [.. a.Defaults];
    }

    private void Write(InputAction a, List<InputBinding> list)
    {
        if (_preferences == null) return;
        Delete(a);
        if (list.SequenceEqual(a.Defaults)) return;
        for (var i = 0; i < list.Count; i++) _preferences.SetInt(SlotKey(a, i), list[i].Encoded);
        _preferences.SetInt(CountKey(a), list.Count);
    }

    private void Delete(InputAction a)
    {
        if (_preferences == null) return;
        _preferences.DeleteKey(CountKey(a));
        for (var i = 0; i < MaxBindingsPerAction; i++) _preferences.DeleteKey(SlotKey(a, i));
    }
}

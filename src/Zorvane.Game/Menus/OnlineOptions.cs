namespace Zorvane.Menus;

/// <summary>
/// The options page's online leaderboards: the server's address and the player's name, "Register" (a new name:
/// the server's key is saved), "Sign in" (with the saved key) and "Turn off"; a line says whether they are on,
/// what the server last answered, and when it no longer knows the key (nothing is sent until a new sign-in).
/// Nothing is shown of the key.
/// </summary>
public sealed class OnlineOptions : IDisposable
{
    public const string _addressName = "OnlineAddress";
    public const string _nameName = "OnlineName";
    public const string _statusName = "OnlineStatus";
    public const string _registerButtonName = "OnlineRegisterButton";
    public const string _signInButtonName = "OnlineSignInButton";
    public const string _turnOffButtonName = "OnlineTurnOffButton";

    /// <summary>The answers that have a text of their own; any other says the server's code.</summary>
    public static readonly IReadOnlyList<string> _ErrorsWithText =
        ["unreachable", "address_invalid", "address_insecure", "name_invalid", "name_taken", "unauthorized", "no_key", "key_other_server"];

    private readonly Runtime _runtime;
    private readonly IOnlineBoards? _boards;
    private readonly UITextField? _address, _name;
    private readonly UIText? _status;
    private readonly Action? _onChanged;
    private readonly Action<LocaleInfo> _onLocale;
    private string? _error;
    private bool _working;
    private bool _disposed;

    public OnlineOptions(Runtime runtime, Func<string, UIElement?> find, Func<string, Action, UIButton?> bindButton)
    {
        _runtime = runtime;
        _boards = runtime.Games.Platform as IOnlineBoards;
        _address = find(_addressName) as UITextField;
        _name = find(_nameName) as UITextField;
        _status = find(_statusName) as UIText;
        bindButton(_registerButtonName, Register);
        bindButton(_signInButtonName, SignIn);
        bindButton(_turnOffButtonName, TurnOff);
        if (_address != null) _address.Text = _boards?.ServerAddress ?? "";
        if (_name != null) _name.Text = _boards?.OnlineName ?? "";
        foreach (var n in new[] { _registerButtonName, _signInButtonName, _turnOffButtonName })
            if (find(n) is UIButton b) b.Interactable = _boards != null;
        if (_address != null) _address.Interactable = _boards != null;
        if (_name != null) _name.Interactable = _boards != null;
        if (_boards != null)
        {
            _onChanged = Show;
            _boards.Changed += _onChanged;
        }
        _onLocale = _ => Show();
        runtime.Localization.LocaleChanged += _onLocale;
        Show();
    }

    /// <summary>What the status line says now, in the current language.</summary>
    public string _StatusText
    {
        get
        {
            var l = _runtime.Localization;
            if (_working) return l.Text(UIStringKey._optionOnlineWorking);
            if (_error != null)
                return _ErrorsWithText.Contains(_error) ? l.Text(UIStringKey._optionOnlineError + "_" + _error) : l.Format(UIStringKey._optionOnlineError, _error);
            if (_boards is { IsOnline: true, NeedsSignIn: true }) return l.Text(UIStringKey._optionOnlineNeedsSignIn);
            return _boards is { IsOnline: true, OnlineName: { } name } ? l.Format(UIStringKey._optionOnlineOn, name) : l.Text(UIStringKey._optionOnlineOff);
        }
    }

    public void Register()
    {
        if (_boards == null || _working) return;
        Begin();
        _boards.Register(_address?.Text ?? "", _name?.Text ?? "", Answered);
    }

    public void SignIn()
    {
        if (_boards == null || _working) return;
        Begin();
        _boards.SignIn(_address?.Text ?? "", Answered);
    }

    public void TurnOff()
    {
        _error = null;
        _boards?.TurnOff();
        Show();
    }

    private void Begin()
    {
        _working = true;
        _error = null;
        Show();
    }

    private void Answered(OnlineAnswer answer)
    {
        _working = false;
        _error = answer.Success ? null : answer.Error ?? "unreachable";
        if (answer.Success && _name != null) _name.Text = _boards?.OnlineName ?? _name.Text;
        if (!_disposed) Show();
    }

    private void Show()
    {
        if (_status != null && !_disposed) _status.Text = _StatusText;
    }

    public void Dispose()
    {
        _disposed = true;
        if (_boards != null && _onChanged != null) _boards.Changed -= _onChanged;
        _runtime.Localization.LocaleChanged -= _onLocale;
    }
}

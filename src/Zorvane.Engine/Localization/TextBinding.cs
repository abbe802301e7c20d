namespace Zorvane.Engine.Localization;

/// <summary>
/// Keeps a text showing a string table entry in the current locale: it writes the text at once when bound and again
/// on every change of locale, until it is switched off (a plain text shown instead) or disposed.
/// </summary>
public sealed class TextBinding : IDisposable
{
    private readonly LocalizationService _service;
    private readonly Action<string> _apply;
    private LocalizedString _reference;
    private bool _subscribed;

    public TextBinding(LocalizationService service, Action<string> apply)
    {
        _service = service ?? throw new ArgumentNullException(nameof(service));
        _apply = apply ?? throw new ArgumentNullException(nameof(apply));
    }

    /// <summary>A binding that writes into a text item of the render world.</summary>
    public static TextBinding For(LocalizationService service, TextItem item) => new(service, s => item.Text = s);

    public LocalizedString Reference => _reference;
    public bool IsEnabled => _subscribed;

    /// <summary>Points the binding at an entry and switches it on: the text is written now and follows the locale.</summary>
    public void SetReference(LocalizedString reference)
    {
        _reference = reference;
        if (!_subscribed)
        {
            _service.LocaleChanged += OnLocaleChanged;
            _subscribed = true;
        }
        Refresh();
    }

    public void SetReference(string table, string key) => SetReference(new LocalizedString(table, key));

    /// <summary>Stops following the locale (the text keeps what it shows; a caller writing plain text does this first).</summary>
    public void Disable()
    {
        if (!_subscribed) return;
        _service.LocaleChanged -= OnLocaleChanged;
        _subscribed = false;
    }

    /// <summary>Writes the entry's text in the current locale again.</summary>
    public void Refresh()
    {
        if (_subscribed) _apply(_reference.GetLocalizedString(_service));
    }

    private void OnLocaleChanged(LocaleInfo _) => Refresh();

    public void Dispose() => Disable();
}

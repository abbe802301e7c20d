namespace Zorvane.Engine.Localization;

/// <summary>
/// A UI text that shows a string table entry in the current locale. It is read when the text is drawn, so a change
/// of locale shows at once and nothing has to be unsubscribed when the widget goes away.
/// </summary>
public sealed class LocalizedText : IUITextSource
{
    private readonly LocalizationService _service;

    public LocalizedText(LocalizationService service, LocalizedString reference)
    {
        _service = service ?? throw new ArgumentNullException(nameof(service));
        Reference = reference;
    }

    /// <summary>The entry shown; pointing it elsewhere shows the new entry from the next draw.</summary>
    public LocalizedString Reference { get; set; }

    public string Text => Reference.GetLocalizedString(_service);

    /// <summary>Template texts with a "textKey" become localized texts of this service.</summary>
    public static UITextResolver ResolverFor(LocalizationService service) =>
        (table, key) => new LocalizedText(service, new LocalizedString(table, key));
}

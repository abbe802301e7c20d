namespace Zorvane.Engine.Localization;

/// <summary>A reference to one entry of a string table; its text is that of the current locale.</summary>
public readonly record struct LocalizedString(string Table, string Key)
{
    public bool IsEmpty => string.IsNullOrEmpty(Table) || string.IsNullOrEmpty(Key);

    /// <summary>The text in the current locale (what the service shows for a missing entry when there is none).</summary>
    public string GetLocalizedString(LocalizationService service) => IsEmpty ? "" : service.GetString(Table, Key);

    public override string ToString() => Table + "/" + Key;
}

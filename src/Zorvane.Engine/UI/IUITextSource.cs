namespace Zorvane.Engine.UI;

/// <summary>
/// Where a text widget gets its words when they are not a plain string: a localized entry, for example. The
/// widget asks for <see cref="Text"/> when it draws, so a source that changes (another language) shows at once.
/// </summary>
public interface IUITextSource
{
    string Text { get; }
}

/// <summary>Makes a text source for a key of a string table (the localization service plugs in here).</summary>
public delegate IUITextSource? UITextResolver(string table, string key);

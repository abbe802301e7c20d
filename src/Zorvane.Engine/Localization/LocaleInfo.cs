namespace Zorvane.Engine.Localization;

/// <summary>
/// A language the game ships. <see cref="Id"/> is what the preference stores and never changes meaning (0 English,
/// 1 Japanese; a new locale takes a new id); <see cref="Code"/> names its table files; <see cref="DisplayName"/> is
/// written in the language itself, so a player can find it whatever the current language is.
/// </summary>
public sealed record LocaleInfo(int Id, string Code, string DisplayName);

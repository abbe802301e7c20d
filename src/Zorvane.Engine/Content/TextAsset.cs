namespace Zorvane.Engine.Content;

/// <summary>A plain text resource ("GameIDs_Android" is the file GameIDs_Android.txt under the content root).</summary>
public sealed class TextAsset
{
    public const string Extension = ".txt";

    public TextAsset(string text) => Text = text;

    public string Text { get; }

    public static void RegisterLoader(ResourceStore store) =>
        store.RegisterLoader<TextAsset>((s, path) => s.ReadText(path, Extension) is { } text ? new TextAsset(text) : null);
}

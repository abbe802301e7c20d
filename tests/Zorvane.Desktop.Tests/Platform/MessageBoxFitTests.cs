using FontStashSharp;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Platform;

/// <summary>
/// The message box breaks its text by an estimate of the glyphs' widths (the game has no font): with the fonts the
/// desktop program finds, every line of every question fits the box at the box's own text size, so the host never
/// shrinks one.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class MessageBoxFitTests
{
    public static TheoryData<int, string> Questions => new()
    {
        { 0, UIStringKey._optionResetProgressConfirm }, { 1, UIStringKey._optionResetProgressConfirm },
        { 0, UIStringKey._optionRestoreKeysConfirm }, { 1, UIStringKey._optionRestoreKeysConfirm },
        { 0, UIStringKey._titleQuitConfirm }, { 1, UIStringKey._titleQuitConfirm },
    };

    [Theory]
    [MemberData(nameof(Questions))]
    public void Every_line_of_a_question_fits_the_box_at_its_text_size(int locale, string key)
    {
        var fonts = TextRenderer.ReadFonts(FontLocator.Find(null));
        using var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1 });
        foreach (var (_, data) in fonts) system.AddFont(data);

        GameBoot.ResetProcessState();
        var rt = new Runtime(new RuntimeOptions { Audio = new HeadlessAudioSystem() });
        rt.MakeCurrent();
        try
        {
            UISystem ui = null!;
            rt.Scenes.Register("W", scene => ui = scene.Add(new UISystem()));
            rt.Scenes.LoadSceneNow("W");
            SelectLocale(rt, locale);
            var box = ui.OpenMessageBox()!;
            var message = rt.Localization.GetString(StringTableName._ui, key);
            box.SetText(message);
            rt.UI.Layout();
            Assert.NotEmpty(box._Lines);
            var font = system.GetFont(box._text!.FontSize);
            foreach (var line in box._Lines)
            {
                var width = font.MeasureString(line.Text).X;
                Assert.True(width <= line.Rect.Width, "\"" + line.Text + "\" is " + width + " wide in a line of " + line.Rect.Width);
            }
        }
        finally
        {
            rt.Shutdown();
            GameBoot.ResetProcessState();
        }
    }

    private static void SelectLocale(Runtime rt, int locale)
    {
        rt.Localization.Initialization.Wait();
        rt.Localization.CurrentLocaleId.Value = locale;
    }
}

/*
 * Builds text renderers from different font sets and hands them to LocalizationService, which
 * offers a locale only if the renderer can draw it. The same content and default settings are used
 * both times, so the fonts alone account for the change in locales.
 */
namespace Zorvane.Desktop.Tests.Platform;

/// <summary>The text renderer tells the localization service which locales its fonts can show.</summary>
[Collection(ProcessCollection.Name)]
public sealed class GlyphCoverageTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void Japanese_is_offered_only_with_a_font_that_has_its_glyphs()
    {
        Assert.True(File.Exists(DejaVu), DejaVu + " is missing: install fonts-dejavu-core (tools/ci/packages.txt)");
        using (var latin = TextRenderer.Create([DejaVu]))
        {
            // Shows that the font was loaded; otherwise the refusal of Japanese below would prove
            // nothing.
            Assert.True(latin.CanDraw("Start · Options"));
            Assert.False(latin.CanDraw("スタート"));
            var service = new LocalizationService(new ResourceStore(ResourceStore.DefaultContentRoot), new Preferences().Settings, latin);
            Assert.Equal(["en"], service.AvailableLocales.Select(l => l.Code));
        }

        // The system's Japanese font, as the desktop program looks it up (CI installs fonts-droid-fallback).
        var files = FontLocator.Find(null);
        using var all = TextRenderer.Create(files);
        // Checked before the locales, so a machine without a Japanese font fails with the list of
        // files searched.
        Assert.True(all.CanDraw("スタート 設定"), "no font for Japanese among " + string.Join(", ", files) + ": install fonts-droid-fallback");
        var offered = new LocalizationService(new ResourceStore(ResourceStore.DefaultContentRoot), new Preferences().Settings, all).AvailableLocales;
        Assert.Equal(["en", "ja"], offered.Select(l => l.Code));
    }

    [Fact]
    public void Without_a_font_nothing_can_be_drawn()
    {
        // The typed empty array picks the overload that takes font data instead of paths. No font
        // is a valid state: creating the renderer succeeds and CanDraw answers false.
        using var none = TextRenderer.Create(Array.Empty<(string, byte[])>());
        Assert.False(none.CanDraw("A"));
    }
}

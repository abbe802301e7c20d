/*
 * Checks the notice shown when the preferences were opened read-only, by starting a menu on such
 * preferences and looking at the notice's box. One test closes the box and changes scenes to see
 * that it stays away; the other opens the same file for writing and expects no box.
 */
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Menus;

/// <summary>A copy that could not lock its data folder says once, at the first menu, that it saves nothing.</summary>
public sealed class ReadOnlyNoticeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-readonly-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(SceneName._Title)]
    [InlineData(SceneName._BeatList)]
    public void The_first_menu_says_it_once_and_enter_closes_it(string firstScene)
    {
        var path = Path.Combine(_dir, Preferences.DefaultFileName);
        File.WriteAllText(path, "Config_MoveSensitivity=150\n");
        using var h = MenuHarness.Start(firstScene, preferences: Preferences.ReadOnly(path));
        h.Step(2);
        // Each scene has its own ReadOnlyNotice, and its box stays null when there is nothing to
        // say.
        var box = h.Find<ReadOnlyNotice>()._Box;
        Assert.NotNull(box);
        Assert.Equal("Another copy of Zorvane may be using this data folder: this copy saves nothing (settings, scores, achievements).", box._text!.Text);
        Assert.Equal("OK", box._btn1Text!.Text);
        Assert.False(box._btn2!.Active);
        // OK must hold the focus, or the Submit below would not close the box.
        Assert.Same(box._btn1, h.Runtime.UI.Focused);
        h.Press(UIInputNames.Submit);
        Assert.False(box.IsInScene);

        // The other menu, and back: not again.
        h.Runtime.Scenes.LoadScene(firstScene == SceneName._Title ? SceneName._BeatList : SceneName._Title);
        h.Step(2);
        h.Runtime.Scenes.LoadScene(firstScene);
        h.Step(2);
        // A newly loaded scene's notice has no box either, so having told the player must outlast
        // the scene. It does not outlast the harness: both cases of the theory see the box.
        Assert.Null(h.Find<ReadOnlyNotice>()._Box);
    }

    [Fact]
    public void A_copy_that_saves_says_nothing()
    {
        using var h = MenuHarness.Start(SceneName._Title, preferences: new Preferences(Path.Combine(_dir, Preferences.DefaultFileName)));
        h.Step(2);
        Assert.Null(h.Find<ReadOnlyNotice>()._Box);
    }
}

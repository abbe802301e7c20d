/*
 * Drives the title scene through a menu harness and checks the sign-in, the quit box and the
 * screens the title opens. Each test starts its own harness on the title scene, looks up the
 * TitleSystem there, then sends keys or clicks and reads the scene name, the focused control and
 * the fields of the title. A direct Click on the start or quit button is followed by a Step before
 * its effect is checked, while Press needs no extra step.
 */
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Menus;

public sealed class TitleTests
{
    private static string StartLabelKey(TitleSystem title) => title._strEvtStart!.Reference.Key;

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a failed sign-in is not tried again either
    public void The_run_signs_in_once_and_the_start_button_follows_the_sign_in(bool succeeds)
    {
        using var log = new LogCapture();
        // The outcome has to be set before the scene loads, because the sign-in is already under
        // way when Start returns, as the next assertions show.
        using var h = MenuHarness.Start(SceneName._Title, beforeLoad: rt => ((InMemoryGamesService)rt.Games.Platform).SignInSucceeds = succeeds);
        var title = h.Find<TitleSystem>();
        Assert.True(ZtSocial._IsAuthenticating);
        Assert.True(SocialSystem._Instance!._IsAutoSignInTried);
        Assert.False(title._btnStart!.Interactable);
        Assert.Equal("Menu_SignIn", StartLabelKey(title));
        title.OnStartClicked(); // pressed while signing in: nothing
        // This one step ends the sign-in. It also gives the early click a chance to act, so the
        // unchanged scene shows that the click was dropped and not merely delayed.
        h.Step();
        Assert.Equal(SceneName._Title, h.SceneName);

        Assert.False(ZtSocial._IsAuthenticating);
        Assert.True(title._btnStart.Interactable);
        Assert.Equal("Menu_Start", StartLabelKey(title));
        Assert.Equal(succeeds, title._btnAchievement!.Interactable);
        Assert.Same(title._btnStart, h.Runtime.UI.Focused); // the start button has the focus back

        h.Press(ButtonName._start);
        Assert.Equal(SceneName._BeatList, h.SceneName);
        h.Press(EngineKey.Escape);
        Assert.Equal(SceneName._Title, h.SceneName);

        // Back at the title in the same run: no second sign-in, and start works at once.
        title = h.Find<TitleSystem>();
        // The title is looked up again after the trip to the beat list, and no step is taken
        // before these checks, so a second sign-in would still show as running.
        Assert.False(ZtSocial._IsAuthenticating);
        Assert.True(title._btnStart!.Interactable);
        Assert.Equal("Menu_Start", StartLabelKey(title));
        Assert.False(log.Has(LogLevel.Warning, "Ignoring repeated call"));
        // The count covers both visits to the title. Either message matches, so the same check
        // serves the successful and the failed case.
        Assert.Equal(1, log.Sink.Lines.Count(l => l.Message is "[ZtSocial] Login successful!" or "[ZtSocial] Failed to sign in."));
    }

    [Fact]
    public void Escape_asks_before_quitting_and_escape_or_no_keeps_the_title()
    {
        using var h = MenuHarness.Start(SceneName._Title);
        h.Step(2);
        var title = h.Find<TitleSystem>();

        h.Press(EngineKey.Escape);
        // The box is kept in a local so that the same instance can be checked after Escape,
        // whatever the title's own field holds by then.
        var box = title._QuitBox;
        Assert.NotNull(box);
        Assert.True(box.IsInScene);
        Assert.Equal("Quit Zorvane?", box._text!.Text);
        Assert.Equal(("Yes", "No"), (box._btn1Text!.Text, box._btn2Text!.Text));
        h.Press(EngineKey.Escape); // on the box: cancels, and opens no second one
        Assert.False(box.IsInScene);
        // Passes both when the field is null and when it still holds a box that has left the
        // scene.
        Assert.False(title._QuitBox is { IsInScene: true });

        title._btnQuit!.Click();
        h.Step();
        title._QuitBox!._btn2!.Click(); // "No"
        h.Step();
        Assert.False(h.Runtime.QuitWasRequested);
        Assert.Equal(SceneName._Title, h.SceneName);

        // Enter answers the focused "No": quitting takes the move to "Yes" first.
        h.Press(EngineKey.Escape);
        Assert.Same(title._QuitBox!._btn2, h.Runtime.UI.Focused);
        h.Press(UIInputNames.Submit);
        Assert.False(h.Runtime.QuitWasRequested);
        Assert.False(title._QuitBox.IsInScene);
        h.Press(EngineKey.Escape);
        h.Press(UIInputNames.Left);
        Assert.Same(title._QuitBox!._btn1, h.Runtime.UI.Focused);
        h.Press(UIInputNames.Submit);
        Assert.True(h.Runtime.QuitWasRequested);
    }

    [Fact]
    public void The_title_opens_its_pages_and_the_achievements_screen()
    {
        using var h = MenuHarness.Start(SceneName._Title);
        h.Step(2);
        var title = h.Find<TitleSystem>();
        title._btnAchievement!.Click();
        Assert.Contains("achievements", h.Games.ScreensShown);

        foreach (var (button, path) in new[] { (title._btnOption!, Define._uiOptionPath), (title._btnAbout!, Define._uiAboutPath) })
        {
            button.Click();
            var page = title._UISystem!.GetTopWindow();
            // With no window open the path is null, so the comparison fails here before the page
            // is used below.
            Assert.Equal(path, page?._PrefabPath);
            h.Press(EngineKey.Escape); // closes the page; the title stays and asks nothing
            // The page counts as closed once it is out of the scene or no longer open; either one
            // is enough.
            Assert.False(page!.IsInScene && page.IsOpen);
            Assert.Null(title._QuitBox);
            Assert.Equal(SceneName._Title, h.SceneName);
        }
    }
}

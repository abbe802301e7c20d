using System.Collections;
using Zorvane;
using Zorvane.Engine;
using Zorvane.Game.Tests.Menus;

namespace Zorvane.Game.Tests.Shell;

/// <summary>What the game says back: a notice after a screenshot and after an unlock, and how far a lost play got.</summary>
public sealed class FeedbackTests
{
    /// <summary>A capture that answers at once, written or not, and notes the notice on screen when it was asked for.</summary>
    private sealed class Shots(bool writes, MenuHarness h) : IScreenshotService
    {
        public List<string?> ShownAtCapture { get; } = new();

        public void Capture(string fullPath, Action<string?> completed)
        {
            ShownAtCapture.Add(Toast(h)?._ShownText);
            completed(writes ? fullPath : null);
        }
    }

    private static UIToast? Toast(MenuHarness h) => h.Runtime.Scenes.Current?.Find<UIToast>();

    public static TheoryData<string, string> ScreenshotCases => new()
    {
        { "written", "Screenshot saved" },
        { "not written", "Screenshot not saved: it could not be written to " + DataPaths.PicturesDirectory },
        { "no screen", "Screenshot not saved: there is no screen to capture" },
    };

    [Theory]
    [MemberData(nameof(ScreenshotCases))]
    public void F12_says_whether_the_screenshot_was_saved_over_every_window_and_keeps_its_notice_out_of_the_next_picture(string outcome, string notice)
    {
        using var h = MenuHarness.Start(SceneName._Title);
        var shots = new Shots(outcome == "written", h);
        h.Runtime.Screenshots = outcome == "no screen" ? null : shots;
        h.Press("Screenshot");
        Assert.Equal(notice, Toast(h)?._ShownText);

        // Over a window opened after it: drawn last, so nothing covers it.
        h.Find<TitleSystem>()._btnOption!.Click();
        h.Step();
        Assert.Equal(notice, DrawnTexts.Of(h.Runtime)[^1]);
        if (outcome == "no screen") return;

        // The next capture does not hold the last one's notice; then the new notice shows.
        h.Press("Screenshot");
        Assert.Equal([null, null], shots.ShownAtCapture);
        Assert.Equal(notice, Toast(h)?._ShownText);
        h.Step((int)(UIToast._showSeconds * 60) + 2);
        Assert.Null(Toast(h)?._ShownText);
    }

    [Fact]
    public void An_unlock_shows_the_achievement_s_name_once_and_a_second_report_of_it_stays_quiet()
    {
        using var h = MenuHarness.Start(SceneName._Title);
        for (var i = 0; i < 60 && !ZtSocial._IsAuthenticated; i++) h.Step();
        var title = h.Find<TitleSystem>();

        title._btnAbout!.Click(); // reports "AboutGame"
        h.Step(3);
        Assert.Equal("Achievement unlocked: Curious Mind", Toast(h)?._ShownText);
        h.Find<UIAbout>().Close();
        h.Step((int)(UIToast._showSeconds * 60) + 2);
        Assert.Null(Toast(h)!._ShownText);

        title._btnAbout.Click(); // reported again: already unlocked
        h.Step(10);
        Assert.Equal(2, h.Games.ProgressReports.Count);
        Assert.Null(Toast(h)!._ShownText);
        Assert.Empty(Toast(h)!._Waiting);
    }

    [Fact]
    public void An_unlock_the_service_cannot_confirm_shows_nothing()
    {
        using var h = MenuHarness.Start(SceneName._Title);
        for (var i = 0; i < 60 && !ZtSocial._IsAuthenticated; i++) h.Step();
        h.Games.FailLoads = true; // it cannot tell whether the achievement was locked
        h.Find<TitleSystem>()._btnAbout!.Click();
        h.Step(10);
        Assert.Single(h.Games.ProgressReports);
        Assert.Null(Toast(h)?._ShownText);
    }

    [Fact]
    public void A_lost_play_s_result_says_how_far_it_got_and_a_cleared_one_does_not()
    {
        var deaths = 0;
        using var h = TestStage.StartPlaying(_ => deaths++ == 0 ? DiesAt(270) : Quiet(), songSeconds: 10);
        Assert.True(h.StepUntilResult(2000));
        var result = h.Game._UIResult!;
        Assert.False(result._Cleared);
        Assert.Equal("0:04 / 0:10 — 45 %", result._ReachedText);
        h.StepDisplayFrame();
        Assert.Contains("0:04 / 0:10 — 45 %", DrawnTexts.Of(h.Runtime));

        // Loaded again, the test's script plays another timeline (a retry would restore the same play).
        h.Game.StartLoading();
        Assert.True(h.StepUntilPlaying());
        Assert.True(h.StepUntilResult(2000));
        Assert.True(result._Cleared);
        Assert.Equal("", result._ReachedText);
        Assert.Equal("", result._reached!.Text);
    }

    [Theory]
    [InlineData(4320, 9180, "1:12 / 2:33 — 47 %")]
    [InlineData(0, 600, "0:00 / 0:10 — 0 %")]
    [InlineData(599, 600, "0:09 / 0:10 — 99 %")] // floored: 100 % is the end
    [InlineData(700, 600, "0:10 / 0:10 — 100 %")]
    [InlineData(-5, 600, "0:00 / 0:10 — 0 %")]
    [InlineData(30, 0, "0:00 / 0:00 — 0 %")]
    public void The_time_reached_is_minutes_and_seconds_of_the_song_and_a_floored_share(int frame, int total, string expected)
    {
        var texts = new LocalizationService(new ResourceStore(ResourceStore.DefaultContentRoot), new Preferences().Settings);
        Assert.Equal(expected, UIResult.ReachedText(texts, frame, total));
    }

    private static IEnumerator DiesAt(int frame)
    {
        yield return new WaitForAbsFrames(frame);
        GameSystem._Instance!.SetGameOvered();
    }

    private static IEnumerator Quiet() { yield break; }
}

using System.Collections;
using Zorvane;
using Zorvane.Engine;
using TestSongLogic = global::Game.TestSong.GameLogic;

namespace Zorvane.Game.Tests.Menus;

/// <summary>
/// The whole loop, title to result and back to the quit question, with one device alone: the keyboard or a game pad.
/// These machines have no input device to inject a pad into (the window tests send real keys and clicks only), so
/// the pad is driven here through the engine's input layer: pad buttons held go through the bindings table into
/// <see cref="Runtime.Input"/> exactly as the desktop's input writes them at each poll, and so do the keys.
/// The test reads the focus to know where it is, but only ever acts through the device.
/// </summary>
public sealed class MenuLoopTests
{
    internal const int Points = 500;

    public static TheoryData<InputDevice> Devices => new() { InputDevice.Keyboard, InputDevice.Pad };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_loop_from_title_to_result_and_back_works_with_one_device_alone(InputDevice device)
    {
        TestSongLogic.Timeline = _ => ScoreOnce();
        TestSongLogic.LoadStep = null;
        using var h = MenuHarness.Start(SceneName._Title, preferences: new Preferences(), beforeLoad: InstallTestSong);
        var shots = new Shots();
        h.Runtime.Screenshots = shots;
        var d = new Device(h, device);

        // Title: signed in automatically, the start button takes the focus back once it can be pressed.
        d.StepUntil(() => ZtSocial._IsAuthenticated, "the automatic sign-in");
        var title = h.Find<TitleSystem>();
        d.StepUntil(() => h.Runtime.UI.Focused == title._btnStart, "the start button's focus");
        d.Shot(shots, "title");
        d.Press(Act.Submit);
        d.StepUntil(() => h.SceneName == SceneName._BeatList, "the song list");
        d.Shot(shots, "list");

        // List: down to the test song's row (the last), open its detail page, play.
        var list = h.Find<UIBeatList>();
        var row = list._Items.Single(i => i._BeatInfo!._namespace == "TestSong");
        Assert.False(row._cleared!.Active);
        d.FocusOn(row._Button!);
        d.Press(Act.Submit);
        var ready = h.Find<UIBeatReady>();
        Assert.True(ready.IsOpen);
        Assert.Equal("TestSong", ready._BeatInfo!._namespace);
        Assert.Equal("High Score: 0", ready._highScore!.Text);
        Assert.True(ready._leaderboard!.Interactable);
        d.Shot(shots, "detail");
        d.FocusOn(ready._play!);
        d.Press(Act.Submit);

        // Stage to its end: the result, reported to the song's board and its clear achievement.
        d.StepUntil(() => h.Runtime.Scenes.Current?.Find<UIResult>() is { IsOpen: true }, "the result window", 2000);
        var result = h.Find<UIResult>();
        Assert.True(result._Cleared);
        Assert.Equal(Points, result._Score);
        var games = h.Games;
        d.StepUntil(() => games.Scores.Count == 1 && games.ProgressReports.Count == 1, "the reports");
        Assert.Equal((TestGames.BoardId, (long)Points), (games.Scores[0].Board, games.Scores[0].Score));
        Assert.Equal((TestGames.ClearId, 100.0), games.ProgressReports[0]);
        d.Shot(shots, "result");

        // The leaderboard from the result: the score with today's date; the device's back closes it.
        d.FocusOn(result._leaderboard!);
        d.Press(Act.Submit);
        d.StepUntil(() => h.Runtime.Scenes.Current?.Find<UILeaderboard>() is { _State: SocialWindow.LoadState.Shown }, "the leaderboard");
        var board = h.Find<UILeaderboard>();
        var top = Assert.Single(board._View!.Top);
        Assert.Equal((Points, DateTime.UtcNow.Date), (top.Score, top.ReportedAt.UtcDateTime.Date));
        d.Shot(shots, "leaderboard");
        d.Press(Act.Back);
        Assert.Null(h.Runtime.Scenes.Current!.Find<UILeaderboard>());
        Assert.Same(result._leaderboard, h.Runtime.UI.Focused); // where the player left it

        // Back to the list: the cleared marker; the detail page has the high score.
        d.FocusOn(result._beatList!);
        d.Press(Act.Submit);
        d.StepUntil(() => h.SceneName == SceneName._BeatList, "the song list again");
        list = h.Find<UIBeatList>();
        row = list._Items.Single(i => i._BeatInfo!._namespace == "TestSong");
        Assert.True(row._cleared!.Active);
        d.FocusOn(row._Button!);
        d.Press(Act.Submit);
        Assert.Equal("High Score: " + Points, h.Find<UIBeatReady>()._highScore!.Text);
        d.Press(Act.Back); // the detail page
        d.Press(Act.Back); // the list
        d.StepUntil(() => h.SceneName == SceneName._Title, "the title again");

        // Options: the sensitivity one step up, the next language; back to the title.
        title = h.Find<TitleSystem>();
        d.StepUntil(() => h.Runtime.UI.Focused == title._btnStart, "the start button's focus");
        Assert.False(ZtSocial._IsAuthenticating); // no second automatic sign-in
        d.FocusOn(title._btnOption!);
        d.Press(Act.Submit);
        var option = h.Find<UIOption>();
        d.StepUntil(() => option._languageDropdown!.Options.Count > 1, "the language list");
        d.FocusOn(option._moveSensitivitySlider!);
        d.Press(Act.Right);
        Assert.Equal(130, GlobalSystem._Instance!._Config._MoveSensitivity);
        Assert.Equal("130 %", option._moveSensitivityValue!.Text);
        var locale = h.Runtime.Localization.CurrentLocale.Id;
        d.FocusOn(option._languageDropdown!);
        d.Press(Act.Right);
        Assert.NotEqual(locale, h.Runtime.Localization.CurrentLocale.Id);
        d.Shot(shots, "options");
        d.Press(Act.Back);
        Assert.False(option.IsInScene);
        Assert.Same(title._btnOption, h.Runtime.UI.Focused);

        // The quit question: back asks, "No" has the focus and stays; "Yes", one to the left, quits.
        d.StepUntil(() => h.Runtime.UI.Focused != null, "a focused control on the title");
        d.Press(Act.Back);
        var box = title._QuitBox;
        Assert.True(box is { IsInScene: true }, "no quit question");
        d.Shot(shots, "quit question");
        d.Press(Act.Submit);
        Assert.False(h.Runtime.QuitWasRequested);
        Assert.False(box.IsInScene);
        d.StepUntil(() => h.Runtime.UI.Focused != null, "the title's focus back");
        d.Press(Act.Back);
        d.Press(Act.Left);
        Assert.Same(title._QuitBox!._btn1, h.Runtime.UI.Focused);
        d.Press(Act.Submit);
        Assert.True(h.Runtime.QuitWasRequested);
    }

    internal static IEnumerator ScoreOnce()
    {
        yield return new WaitForFrames(30);
        GameSystem._Instance!.SetScoreDelta(Points);
    }

    /// <summary>The test song in the catalog, with its silent three-second music and its games-service IDs.</summary>
    internal static void InstallTestSong(Runtime rt)
    {
        ScriptRegistry.Register(typeof(TestSongLogic).Assembly);
        foreach (var (path, asset) in global::Game.TestSong.TestShapes.Assets(songSeconds: 3)) rt.Resources.Register(path, asset);
        rt.Resources.Register("GameIDs_Android", TestGames.IdTable);
        rt.Resources.Register("BeatInfos/TestSong", new TextAsset("""
            { "_namespace": "TestSong", "_listPriority": 100, "_difficulty": "Normal", "_clearAchievementKey": "ClearTestSong",
              "_titleString": { "table": "UI", "key": "Calc_Title" }, "_authorString": { "table": "UI", "key": "Calc_Author" } }
            """));
    }

    private enum Act { Submit, Back, Down, Left, Right, Screenshot }

    /// <summary>Counts the captures asked for (and reports each as written, without a file).</summary>
    private sealed class Shots : IScreenshotService
    {
        public int Count;

        public void Capture(string fullPath, Action<string?> completed)
        {
            Count++;
            completed(fullPath);
        }
    }

    /// <summary>One device: what it holds goes through the bindings table into the input state, as the desktop polls it.</summary>
    private sealed class Device(MenuHarness h, InputDevice kind)
    {
        private const int SamplesPerFrame = 48000 / 60;

        private InputBinding Binding(Act a) => (kind, a) switch
        {
            (InputDevice.Keyboard, Act.Submit) => InputBinding.Key(InputKey.Enter),
            (InputDevice.Keyboard, Act.Back) => InputBinding.Key(InputKey.Escape),
            (InputDevice.Keyboard, Act.Down) => InputBinding.Key(InputKey.Down),
            (InputDevice.Keyboard, Act.Left) => InputBinding.Key(InputKey.Left),
            (InputDevice.Keyboard, Act.Right) => InputBinding.Key(InputKey.Right),
            (InputDevice.Keyboard, Act.Screenshot) => InputBinding.Key(InputKey.F12),
            (_, Act.Screenshot) => InputBinding.Pad(PadButton.Back),
            (_, Act.Submit) => InputBinding.Pad(PadButton.A),
            (_, Act.Back) => InputBinding.Pad(PadButton.B),
            (_, Act.Down) => InputBinding.Pad(PadButton.DPadDown),
            (_, Act.Left) => InputBinding.Pad(PadButton.DPadLeft),
            _ => InputBinding.Pad(PadButton.DPadRight),
        };

        /// <summary>Held for one display frame and let go for one more, as a player taps.</summary>
        public void Press(Act a)
        {
            Write(Binding(a), pressed: true);
            Frame();
            Write(null, pressed: false);
            Frame();
        }

        /// <summary>The screenshot key works on every screen of the loop.</summary>
        public void Shot(Shots shots, string screen)
        {
            var before = shots.Count;
            Press(Act.Screenshot);
            Assert.True(shots.Count == before + 1, "the screenshot key did nothing on the " + screen);
        }

        /// <summary>Down until the control has the focus (the list wraps, so each control is reached).</summary>
        public void FocusOn(UISelectable control)
        {
            for (var i = 0; i < 40 && h.Runtime.UI.Focused != control; i++) Press(Act.Down);
            Assert.Same(control, h.Runtime.UI.Focused);
        }

        public void StepUntil(Func<bool> done, string what, int frames = 600)
        {
            // Some steps wait on work off the main thread (the string tables and the language list are read in the
            // background), which virtual frames can outrun on a busy machine: past the frames it also waits in real
            // time, up to a deadline, stepping a frame each millisecond or so.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            for (var i = 0; !done() && (i < frames || DateTime.UtcNow < deadline); i++)
            {
                if (i >= frames) Thread.Sleep(1);
                Frame();
            }
            Assert.True(done(), "no " + what + " within " + frames + " display frames and 30 s");
        }

        private void Frame()
        {
            foreach (var song in ((HeadlessAudioSystem)h.Runtime.Audio).Songs) song.Advance(SamplesPerFrame);
            h.Step();
        }

        private void Write(InputBinding? held, bool pressed)
        {
            var input = h.Input;
            var buttons = new Dictionary<string, bool>(StringComparer.Ordinal);
            var axes = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var action in InputBindings.Actions)
            {
                var down = held is { } b && h.Runtime.Bindings.Has(action.Id, b);
                switch (action.Kind)
                {
                    case InputActionKind.EscapeKey: input.SetKey(EngineKey.Escape, down); break;
                    case InputActionKind.MenuKey: input.SetKey(EngineKey.Menu, down); break;
                    case InputActionKind.AxisNegative or InputActionKind.AxisPositive:
                        axes[action.Target] = (axes.TryGetValue(action.Target, out var sum) ? sum : 0f) + (!down ? 0f : action.Kind == InputActionKind.AxisPositive ? 1f : -1f);
                        break;
                    default:
                        buttons[action.Target] = (buttons.TryGetValue(action.Target, out var was) && was) || down;
                        break;
                }
            }
            foreach (var (name, down) in buttons) input.SetButton(name, down);
            foreach (var (name, v) in axes) input.SetAxis(name, v);
            input.PressedBinding = pressed ? held : null;
        }
    }
}

/*
 * Boots a runtime on headless audio from parsed command-line options and checks which stages the
 * practice settings reach. The test configures the boot, loads the first scene and then moves time
 * by hand: PlayOnce waits for a stage to play, the waiting Step polls a condition, and the plain
 * Step runs one frame. The current runtime and GameSystem._Instance are shared by the whole
 * process, so that state is reset before the runtime is built and again after it shuts down.
 */
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Hosting;

/// <summary>The stage the command line opens, booted headless as the desktop boots it, and the stages after it.</summary>
[Collection(ProcessCollection.Name)]
public sealed class CommandLineStageTests
{
    [Fact]
    public void Practice_options_apply_to_the_stage_the_command_line_opens_and_its_retries_only()
    {
        var options = DesktopOptions.Parse(["--song", "TurkishMarch", "--start-frame", "8900", "--invincible"]);
        GameBoot.ResetProcessState();
        var audio = new HeadlessAudioSystem();
        var runtime = new Runtime(new RuntimeOptions { Preferences = new Preferences(), Audio = audio });
        runtime.MakeCurrent();
        try
        {
            GameBoot.Configure(runtime, options.StageOptions(), afterEntry: GameBoot._stageScene);
            runtime.Scenes.LoadSceneNow(GameBoot._firstScene);

            var first = PlayOnce(runtime, audio);
            Assert.Equal("TurkishMarch", first._BeatInfo!._namespace);
            // PlayOnce runs five more frames once the stage plays, so the frame is a little past
            // 8900 and not exactly on it.
            Assert.InRange(first._Frame, 8900, 8910);
            Assert.True(first._TestInfo is { _IsPractice: true, _IsInvincible: true });

            first.Retry();
            // A retry keeps the same GameSystem, so the start frame has to be applied again to an
            // object that has already played.
            Assert.Same(first, PlayOnce(runtime, audio));
            Assert.InRange(first._Frame, 8900, 8910);

            // Leave for the song list and play another song from it, as its play button does.
            first.LeaveStage();
            Step(runtime, audio, () => runtime.Scenes.Current?.Name == SceneName._BeatList, "the song list");
            GlobalSystem._Instance!._LoadingBeatInfo = GlobalSystem._Instance._BeatCatalog.EntryFor("IevanPolkka");
            runtime.Scenes.LoadScene(SceneName._Stage);
            // Waits for a different instance first: PlayOnce alone would accept the old stage if
            // it still reported Play.
            Step(runtime, audio, () => GameSystem._Instance is { } g && g != first, "the next stage");
            var next = PlayOnce(runtime, audio);
            Assert.Equal("IevanPolkka", next._BeatInfo!._namespace);
            Assert.Null(next._TestInfo);
            Assert.InRange(next._Frame, 0, 10);
        }
        finally
        {
            runtime.Shutdown();
            GameBoot.ResetProcessState();
        }
    }

    /// <summary>Steps until the current stage plays and has run a few frames.</summary>
    private static GameSystem PlayOnce(Runtime runtime, HeadlessAudioSystem audio)
    {
        Step(runtime, audio, () => GameSystem._Instance is { _StateType: GameSystem.StateType.Play }, "the stage playing");
        var game = GameSystem._Instance!;
        for (var i = 0; i < 5; i++) Step(runtime, audio);
        Assert.Null(game._LoadError);
        return game;
    }

    private static void Step(Runtime runtime, HeadlessAudioSystem audio, Func<bool> until, string what)
    {
        // The condition is tested before each step, so one that already holds costs no frame. The
        // limit of 3000 frames is 50 seconds of game time.
        for (var i = 0; i < 3000 && !until(); i++)
        {
            Step(runtime, audio);
            // The start-up reads its string tables on the thread pool.
            if (runtime.Scenes.Current?.Name == GameBoot._firstScene) Thread.Sleep(1);
        }
        Assert.True(until(), "no " + what);
    }

    private static void Step(Runtime runtime, HeadlessAudioSystem audio)
    {
        // The songs advance before the tick, so the frame it runs sees audio that has already
        // moved on.
        foreach (var song in audio.Songs) song.AdvanceFrames(1);
        runtime.Tick(1 / 60.0);
    }
}

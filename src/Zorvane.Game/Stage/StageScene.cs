/*
 * Assembles a stage in the given scene: the screen, windows and input areas are added first, then
 * handed to one GameSystem, which is added after them and returned.
 */
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>What the stage scene holds, and the order in which its objects are made.</summary>
public static class StageScene
{
    public static GameSystem Build(Scene scene, TestInfo? testInfo = null, Action<GameSystem>? configure = null)
    {
        scene.Add(new UISystem());
        // First, so the screen's boxes lie under every window.
        var screen = scene.Add(new StageScreen());
        var loading = scene.Add(new UILoading());
        var pause = scene.Add(new UIPause());
        var result = scene.Add(new UIResult());
        var fault = scene.Add(new UIStageFault());
        var score = scene.Add(new ScoreBoard());
        var move = scene.Add(new MoveInputArea());
        var pauseArea = scene.Add(new PauseInputArea());
        // Reads the layout of the screen added above, so it cannot move before that; a null layout
        // passes a null game area.
        var captions = scene.Add(new StageCaptions(screen._Layout?._GameArea));
        if (testInfo != null) scene.Add(testInfo);
        var game = new GameSystem
        {
            _uiLoading = loading,
            _uiPause = pause,
            _uiResult = result,
            _uiStageFault = fault,
            _scoreBoard = score,
            _moveInputArea = move,
            _pauseInputArea = pauseArea,
            _uiProgressBar = screen._ProgressBar,
            _layout = screen._Layout,
            _captions = captions,
        };
        // Runs once the window fields are assigned but before the scene receives the game, so
        // whatever the callback sets is already in place when Add is called.
        configure?.Invoke(game);
        scene.Add(game);
        scene.Add(new HitboxView(game));
        return game;
    }
}

using System.Numerics;
using Zorvane;
using Zorvane.Engine;
using IevanPolkkaLogic = Game.IevanPolkka.GameLogic;

namespace Zorvane.Game.Tests.Songs.IevanPolkka;

/// <summary>Starts Ievan Polkka on the headless harness with a silent stand-in for its music.</summary>
public static class IevanPolkkaStage
{
    /// <summary>The boss crashes in frame 8700 (145 s); the stand-in plays a few seconds on.</summary>
    public const double SongSeconds = 150.0;

    public static StageHarness Start(bool invincible = true, IReadOnlyList<IStageObserver>? observers = null, Vector2? spawn = null) =>
        SongStage.Start("IevanPolkka", SongSeconds, invincible, observers, spawn: spawn);
}

/// <summary>
/// What the player is shown besides the bullets: the stage text and the two input-area highlights, recorded at the
/// end of every frame in which any of it changed (and at the first frame of every play).
/// </summary>
public sealed class StageTextLog : IStageObserver
{
    public readonly record struct Shown(int Frame, bool Active, TextAnchor Align, Vector2 Anchor, Vector2 Size, string? Key, string Text, bool MoveLit, bool PauseLit)
    {
        /// <summary>What the label says: its key while localized, else its plain text.</summary>
        public string Says => Key ?? Text;
    }

    public List<Shown> Changes { get; } = new();
    /// <summary>Index into <see cref="Changes"/> where each play begins.</summary>
    public List<int> PlayStarts { get; } = new();
    private bool _newPlay;

    public void OnPlayLoading(GameSystem game, bool isRetry) => _newPlay = true;

    public void OnFirstMove(GameSystem game, Mover mover) { }

    public void OnFrameEnd(GameSystem game)
    {
        var t = game.GetLogic<IevanPolkkaLogic>()!._UIStageText!;
        var now = new Shown(game._Frame, t._IsActive, t._Align, t._AnchorPosition, t._Size, t._StringKey, t._Text,
            game._MoveInputArea!._Visible, game._PauseInputArea!._Visible);
        if (_newPlay)
        {
            _newPlay = false;
            PlayStarts.Add(Changes.Count);
            Changes.Add(now);
            return;
        }
        if (Changes.Count > 0 && Changes[^1] with { Frame = now.Frame } == now) return;
        Changes.Add(now);
    }

    public void OnResult(GameSystem game, bool cleared) { }

    public IEnumerable<Shown> Play(int index) =>
        Changes.Skip(PlayStarts[index]).Take((index + 1 < PlayStarts.Count ? PlayStarts[index + 1] : Changes.Count) - PlayStarts[index]);
}

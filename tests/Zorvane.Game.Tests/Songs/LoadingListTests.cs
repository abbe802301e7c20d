using Zorvane;
using Zorvane.Engine;
using Zorvane.Engine.Localization;

namespace Zorvane.Game.Tests.Songs;

/// <summary>
/// The loading lists of the two songs whose own tests do not walk them: the texts on screen at each yield and what
/// the last step waits for. The pools they leave are held to each song's peak by PoolPeakTests.
/// </summary>
public class LoadingListTests
{
    private static (List<string> Texts, object? Last) Walk(GameSystem game, System.Collections.IEnumerator loading)
    {
        var texts = new List<string>();
        object? last = null;
        while (loading.MoveNext())
        {
            last = loading.Current;
            texts.Add(game._UILoading!._ProgressText);
        }
        return (texts, last);
    }

    [Fact]
    public void Ievan_Polkka_loads_in_four_steps_and_waits_for_the_contents_table_with_the_highlights_off()
    {
        using var h = SongStage.Start("IevanPolkka", 150);
        var game = h.Game;
        // A highlight left lit must be hidden by the load.
        game._MoveInputArea!.SetVisible(true);
        game._PauseInputArea!.SetVisible(true);
        var (texts, last) = Walk(game, game.GetLogic<global::Game.IevanPolkka.GameLogic>()!.LoadContext());

        Assert.Equal(new[] { "Loading Player", "Loading Shots", "Loading Bullets", "Loading Bullets" }, texts);
        var table = Assert.IsType<TableLoad>(last);
        Assert.Equal(StringTableName._contents, table.Name);
        Assert.False(game._MoveInputArea._Visible || game._PauseInputArea._Visible);
    }

    [Fact]
    public void Rainbow_Socialism_loads_in_four_steps_with_two_bullet_texts()
    {
        using var h = SongStage.Start("RainbowSocialism", 112);
        var game = h.Game;
        var (texts, last) = Walk(game, game.GetLogic<global::Game.RainbowSocialism.GameLogic>()!.LoadContext());

        Assert.Equal(new[] { "Loading Player", "Loading Shots", "Loading Bullets 1/2", "Loading Bullets 2/2" }, texts);
        Assert.Null(last);
    }
}

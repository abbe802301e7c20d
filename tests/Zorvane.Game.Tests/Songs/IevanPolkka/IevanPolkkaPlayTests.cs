using System.Numerics;
using Zorvane;
using IevanPolkkaLogic = Game.IevanPolkka.GameLogic;

namespace Zorvane.Game.Tests.Songs.IevanPolkka;

/// <summary>Plays that leave the invincible path: a retry in the middle of a lesson, a ship that is hit.</summary>
public class IevanPolkkaPlayTests
{
    private static string WithoutTip(string says) => says.StartsWith(IevanPolkkaLogic._textTip1[..^1], StringComparison.Ordinal) ? "tip" : says;

    [Fact]
    public void A_retry_while_a_highlight_is_lit_starts_from_a_reset_text_and_shows_the_same_texts_at_the_same_frames()
    {
        var texts = new StageTextLog();
        using var h = IevanPolkkaStage.Start(observers: new IStageObserver[] { texts });
        // Frame 1600: the move area is lit and the text box sits on the right, 300 x 120.
        Assert.True(h.StepUntil(() => h.Game._Frame >= 1600));
        var label = h.Game.GetLogic<IevanPolkkaLogic>()!._UIStageText!;
        Assert.True(h.Game._MoveInputArea!._Visible);
        Assert.Equal(TextAnchor.MiddleRight, label._Align);

        h.Game.Retry();
        Assert.True(h.StepUntilPlaying());
        var loaded = (label._IsActive, label._Align, label._AnchorPosition, label._Size, label._StringKey, label._Text,
            h.Game._MoveInputArea._Visible, h.Game._PauseInputArea!._Visible);
        Assert.Equal((false, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(500, 60), (string?)null, "", false, false), loaded);
        // The reset puts the box's centre, not a corner left over from the last play, on the anchor.
        Assert.Equal((new Vector2(-250, -30), new Vector2(250, 30)), (label._OffsetMin, label._OffsetMax));
        Assert.True(h.StepUntilResult(20_000));

        // The label is made once per stage scene and reused.
        Assert.Same(label, h.Game.GetLogic<IevanPolkkaLogic>()!._UIStageText);
        Assert.Single(h.Game.Scene.Objects.OfType<UIStageText>());

        var first = texts.Play(0).Select(c => (c.Frame, c.Active, WithoutTip(c.Says), c.Align, c.Anchor, c.Size, c.MoveLit, c.PauseLit)).ToArray();
        var retry = texts.Play(1).Select(c => (c.Frame, c.Active, WithoutTip(c.Says), c.Align, c.Anchor, c.Size, c.MoveLit, c.PauseLit)).ToArray();
        Assert.Equal(first, retry.Take(first.Length));
        Assert.Contains(retry, c => c.Frame == 5866 && !c.Active);
    }

    [Fact]
    public void After_the_ship_is_hit_the_side_bullets_keep_falling_down_the_column_of_its_wreck()
    {
        var log = new SpawnLog();
        // Off the centre line, where nothing else would fall.
        using var h = IevanPolkkaStage.Start(invincible: false, observers: new IStageObserver[] { log }, spawn: new Vector2(0.35f, -0.9f));
        Assert.True(h.StepUntilResult(20_000));
        var wreck = Assert.Single(log.Of(nameof(PlayerCrash)));
        var after = log.Of(nameof(Bullet)).Where(s => s.Frame > wreck.Frame).ToArray();
        Assert.NotEmpty(after);
        Assert.All(after, s => Assert.Equal((wreck.Pos.X, 1.3f), (s.Pos.X, s.Pos.Y)));
    }

    [Fact]
    public void The_label_shows_the_table_text_of_its_key_and_the_countdown_without_its_markup()
    {
        using var h = IevanPolkkaStage.Start();
        var label = h.Game.GetLogic<IevanPolkkaLogic>()!._UIStageText!;
        Assert.True(h.StepUntil(() => label._StringKey == IevanPolkkaLogic._textDodge, 2_000));
        h.StepDisplayFrame();
        Assert.Equal(h.Runtime.Localization.GetString(StringTableName._contents, IevanPolkkaLogic._textDodge), label._ShownText);
        Assert.Contains("WASD", label._ShownText, StringComparison.Ordinal);
        Assert.False(label._ShownBold);
        Assert.True(h.StepUntil(() => label._Text.Contains('<'), 8_000), "the countdown's bold text");
        h.StepDisplayFrame();
        Assert.DoesNotContain('<', label._ShownText);
        Assert.True(label._ShownBold); // the markup is drawn as bold, not as tags
        Assert.StartsWith("Spin", label._ShownText, StringComparison.Ordinal);
        label.SetActive(false);
        Assert.Equal("", label._ShownText);
    }
}

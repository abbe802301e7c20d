using System.Numerics;
using Zorvane;
using IevanPolkkaLogic = Game.IevanPolkka.GameLogic;

namespace Zorvane.Game.Tests.Songs;

public class IevanPolkkaRetryTests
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
}

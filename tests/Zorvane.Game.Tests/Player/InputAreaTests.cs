/*
 * Covers how the screen is shared between the pause band at the top and the drag area below it,
 * using queued pointer events, which are handled when a display frame is stepped, and direct hit
 * tests.
 */
using System.Numerics;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Player;

public class InputAreaTests
{
    [Fact]
    public void A_tap_on_the_top_band_pauses_and_does_not_start_a_drag()
    {
        using var h = TestStage.StartPlaying();
        var screen = h.Runtime.Screen;
        var top = new Vector2(screen.Width / 2f, screen.Height * 0.02f);
        h.Input.QueuePointer(new PointerEvent(1, PointerPhase.Down, top));
        h.StepDisplayFrame();
        Assert.False(h.Game._MoveInputArea!.IsTouching());
        h.Input.QueuePointer(new PointerEvent(1, PointerPhase.Up, top));
        h.StepDisplayFrame();
        Assert.True(h.Game._IsPaused);
    }

    [Fact]
    public void The_areas_split_the_screen_at_the_top_box()
    {
        using var h = TestStage.StartPlaying();
        var move = h.Game._MoveInputArea!;
        var pause = h.Game._PauseInputArea!;
        // The arguments are shares of the screen height: 0.9 for movement and 0.1 for pausing, so
        // the areas meet a tenth of the way down.
        move.SetArea(1 - 0.1f);
        pause.SetArea(0.1f);
        var screen = h.Runtime.Screen;
        Vector2 At(float fromTop) => new(10, fromTop * screen.Height);
        Assert.True(pause.HitTest(At(0.05f)));
        Assert.False(move.HitTest(At(0.05f)));
        Assert.True(move.HitTest(At(0.15f)));
        Assert.False(pause.HitTest(At(0.15f)));
        Assert.True(move.HitTest(At(0.99f)));
    }
}

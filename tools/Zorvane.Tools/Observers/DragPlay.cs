using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Tools.Observers;

/// <summary>
/// Plays a stage steered by a drag: the bot chooses once per display frame and its direction becomes the finger's
/// movement in stage units, as far as the keys would have moved the ship.
/// </summary>
public static class DragPlay
{
    /// <summary>Steps <paramref name="h"/>'s play to its end with the finger held down from its first frame.</summary>
    public static void Run(StageHarness h, DodgeBot bot, double displayRate)
    {
        var cam = h.Runtime.Render.Camera;
        var screen = h.Runtime.Screen;
        var finger = new Vector2(0, -0.9f);
        Vector2 Screen(Vector2 world) => cam.WorldToScreen(world, screen.Width, screen.Height);
        h.Input.QueuePointer(new PointerEvent(1, PointerPhase.Down, Screen(finger)));
        var step = h.Game._PlayerSpeed * (float)(60 / displayRate) / (PlayerAlive._defaultMoveSensitivity / 100f);
        while (h.CurrentGame is { _StateType: GameSystem.StateType.Play })
        {
            bot.Steer(h);
            var i = bot.LastInput;
            finger += new Vector2(i.H, i.V) * (i.Slow ? step / 3 : step);
            h.Input.QueuePointer(new PointerEvent(1, PointerPhase.Drag, Screen(finger)));
            h.StepDisplayFrame();
            bot.AfterStep(h);
        }
    }
}

using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

/// <summary>What a host reads from the runtime (never from the stage): cursor, veil, progress, play status, focus, screen size.</summary>
public sealed class HostViewTests
{
    [Fact]
    public void The_cursor_hides_and_the_veil_lifts_only_while_the_player_steers()
    {
        using var h = TestStage.Start(songSeconds: 1);
        var rt = h.Runtime;
        Assert.True(rt.Render.Dimming > 0); // the loading window
        Assert.True(rt.Screen.CursorVisible);
        Assert.False(rt.Play.IsPlaying);

        Assert.True(h.StepUntilPlaying());
        h.StepDisplayFrames(3);
        Assert.Equal(0f, rt.Render.Dimming);
        Assert.False(rt.Screen.CursorVisible);
        Assert.True(rt.Play.IsPlaying);
        Assert.Equal(h.Game._Frame, rt.Play.Frame);
        Assert.True(h.Game._uiProgressBar!._LastRate > 0);

        rt.LoseFocus(); // the window lost the focus: the stage pauses behind its window
        Assert.True(h.Game._IsPaused);
        Assert.True(rt.Screen.CursorVisible);
        Assert.True(rt.Render.Dimming > 0);
        Assert.True(rt.Play.IsPlaying); // paused is still in play

        h.Game._UIPause!.OnReturnToGameClicked();
        Assert.False(rt.Screen.CursorVisible);
        Assert.Equal(0f, rt.Render.Dimming);

        Assert.True(h.StepUntilResult(200));
        Assert.False(rt.Play.IsPlaying);
        Assert.True(rt.Screen.CursorVisible);
        Assert.True(rt.Render.Dimming > 0);
    }

    [Fact]
    public void A_benchmark_keeps_playing_when_the_focus_goes()
    {
        using var h = TestStage.StartPlaying(songSeconds: 1);
        h.Input.SetButton(ButtonName._slow, true);
        h.Runtime.LoseFocus(notify: false);
        Assert.False(h.Game._IsPaused);
        Assert.False(h.Input.GetButton(ButtonName._slow)); // held keys are released all the same
    }

    [Fact]
    public void The_camera_follows_the_screen_size_the_host_reports()
    {
        using var h = TestStage.StartPlaying(songSeconds: 1);
        var camera = h.Runtime.Render.Camera;
        h.Runtime.Screen.SetSize(1080, 1920);
        var portrait = camera.HalfHeight;
        h.Runtime.Screen.SetSize(1080, 2400); // a narrower screen: the stage spans its width, so the view is higher
        Assert.NotEqual(portrait, camera.HalfHeight);
        var expected = new Camera();
        CameraFit.For(new ScreenSettings { Width = 1080, Height = 2400 }).ApplyTo(expected);
        Assert.Equal(expected.HalfHeight, camera.HalfHeight);
    }
}

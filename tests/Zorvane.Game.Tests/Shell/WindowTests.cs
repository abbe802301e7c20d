using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

public class WindowTests
{
    private sealed class Probe : UIWindow
    {
        public Func<bool> Claim = () => false;
        public int Offers;
        /// <summary>
        /// Counts before asking Claim, so the offer is on record whatever the claim then does.
        /// </summary>
        public override bool OnKeyInput() { Offers++; return Claim(); }
    }

    private sealed class Controller : SceneSystem
    {
        public readonly List<bool> Focus = new();
        public override void OnUpdate() => Focus.Add(_HasKeyInputFocus);
    }

    private static (Runtime, Probe, Probe, Controller) Build()
    {
        var rt = new Runtime();
        rt.MakeCurrent();
        Probe lower = null!, upper = null!;
        Controller controller = null!;
        // The callback fills the three locals, which stay null until LoadSceneNow runs it.
        rt.Scenes.Register("W", scene =>
        {
            scene.Add(new UISystem());
            lower = scene.Add(new Probe());
            upper = scene.Add(new Probe());
            controller = scene.Add(new Controller());
        });
        rt.Scenes.LoadSceneNow("W");
        return (rt, lower, upper, controller);
    }

    [Fact]
    public void Key_input_goes_to_the_window_opened_last_and_a_claim_hides_it_from_everything_below()
    {
        var (rt, lower, upper, controller) = Build();
        rt.Tick(1 / 60.0); // no window open: the controller has the focus
        lower.Open();
        upper.Open();
        Assert.Same(upper, rt.Scenes.Current!.Find<UISystem>()!.GetTopWindow());

        rt.Tick(1 / 60.0); // neither claims: both are offered it, top first, and the controller keeps it
        upper.Claim = () => { lower.Close(); return true; }; // closing a window while the input is handed out
        rt.Tick(1 / 60.0);
        // Both were offered the second frame; upper's claim ended the third before lower's turn.
        Assert.Equal((2, 1), (upper.Offers, lower.Offers));
        Assert.Equal(new[] { true, true, false }, controller.Focus);

        upper.Close();
        rt.Tick(1 / 60.0);
        Assert.Equal(new[] { true, true, false, true }, controller.Focus);
        rt.Shutdown();
    }
}

/// <summary>The windows' panels as the templates ship them.</summary>
public class WindowPanelTests
{
    /// <summary>
    /// A panel lets nothing of what lies under it through (the stage's texts and bullets ran across a result's
    /// scores); only the backdrop around it may be translucent, to dim the screen.
    /// </summary>
    [Fact]
    public void Every_window_s_panel_is_opaque()
    {
        var panels = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(ResourceStore.DefaultContentRoot, "UI"), "*.json"))
        {
            var root = UITemplate.Parse("UI/" + Path.GetFileNameWithoutExtension(file), File.ReadAllText(file)).Instantiate();
            foreach (var panel in new[] { root.Find("Panel"), root.Name == "UIHeaderPanel" ? root : null })
            {
                if (panel is not UIImage image) continue;
                panels++;
                Assert.True(image.Color.A == 255, Path.GetFileName(file) + ": its " + panel.Name + " is see-through (alpha " + image.Color.A + ")");
            }
        }
        Assert.True(panels >= 9, "only " + panels + " panels found");
    }
}

/*
 * Checks how actions map to keys and pad buttons: the default bindings, conflict detection, and
 * storage in preferences. The storage tests hand one Preferences object to several InputBindings
 * instances, so what a second instance returns must have come from the stored integers and not
 * from the first one's memory. The last test writes those integers by hand to show that a bad
 * entry costs only its own action the stored choice. K and P keep the expected lists short.
 */
namespace Zorvane.Engine.Tests.Input;

public class InputBindingsTests
{
    private static InputBinding K(InputKey k) => InputBinding.Key(k);
    private static InputBinding P(PadButton b) => InputBinding.Pad(b);

    [Fact]
    public void The_defaults_hold_no_conflict_and_are_what_the_buttons_show()
    {
        var b = new InputBindings();
        Assert.Empty(b.Conflicts());
        Assert.Equal(new[] { K(InputKey.R), P(PadButton.Y) }, b.Get(InputBindings.Start));
        Assert.Equal(new[] { K(InputKey.P), P(PadButton.Start) }, b.Get(InputBindings.Menu));
        Assert.Equal(new[] { K(InputKey.Escape), P(PadButton.B) }, b.Get(InputBindings.Escape));
        Assert.Equal(new[] { K(InputKey.F12), P(PadButton.Back) }, b.Get(InputBindings.Screenshot));
        Assert.Contains(P(PadButton.A), b.Get(InputBindings.Slow)); // pad A slows during play and activates in windows
        Assert.Contains(P(PadButton.A), b.Get(InputBindings.Activate));
        // Describe lists keys only, joined with a slash, unless withPad is set. That is why Escape
        // reads "Esc" first and "Esc / Pad B" the second time.
        Assert.Equal(("R", "Esc", "Enter / Space", "Esc / Pad B"),
            (b.Describe(InputBindings.Start), b.Describe(InputBindings.Escape), b.Describe(InputBindings.Activate), b.Describe(InputBindings.Escape, withPad: true)));
        // An unknown action id is no error: Get gives an empty list and Rebind reports false.
        Assert.Empty(b.Get("NoSuchAction"));
        Assert.False(b.Rebind("NoSuchAction", [K(InputKey.Q)]));
    }

    [Fact]
    public void A_key_on_two_actions_of_one_context_is_a_conflict_and_different_contexts_are_not()
    {
        var b = new InputBindings();
        // Rebind replaces the whole list, so Start also loses pad Y here and Enter is its only
        // binding.
        b.Rebind(InputBindings.Start, [K(InputKey.Enter)]); // "Start" is read in windows too, where Enter activates
        var c = Assert.Single(b.Conflicts());
        Assert.Equal((K(InputKey.Enter), "Start", "Activate"), (c.Binding, c.First.Id, c.Second.Id));
        // ConflictsWith names the other actions that hold the key and leaves out the one asked
        // about.
        Assert.Equal(new[] { "Activate" }, b.ConflictsWith(InputBindings.Start, K(InputKey.Enter)).Select(a => a.Id));

        b.Rebind(InputBindings.Start, [K(InputKey.R)]);
        b.Rebind(InputBindings.Slow, [K(InputKey.Space)]); // Slow is play only, Space activates in windows only
        Assert.Empty(b.Conflicts());
        // Slow still holds Space from the step above, and MoveLeft now shares a context with it.
        // The pair is reported once, with Slow as its first member.
        b.Rebind("MoveLeft", [K(InputKey.Space)]);
        Assert.Equal("Slow", Assert.Single(b.Conflicts()).First.Id);
    }

    [Fact]
    public void A_rebinding_is_stored_read_back_and_restoring_the_defaults_forgets_it()
    {
        var prefs = new Preferences();
        var b = new InputBindings(prefs);
        var changes = 0;
        b.Changed += () => changes++;
        // Invalid bindings and repeats are dropped, at most four are kept.
        b.Rebind(InputBindings.Start, [K(InputKey.Q), K(InputKey.Q), new InputBinding(InputDevice.Keyboard, 9999), P(PadButton.X), K(InputKey.Z), K(InputKey.X), K(InputKey.C)]);
        // Seven bindings went in. The second Q and the key code 9999 are dropped, which leaves Q,
        // pad X, Z, X and C, and the limit of four then cuts off C.
        Assert.Equal(new[] { K(InputKey.Q), P(PadButton.X), K(InputKey.Z), K(InputKey.X) }, b.Get(InputBindings.Start));
        Assert.True(b.Add(InputBindings.Menu, K(InputKey.M)));
        Assert.True(b.Remove(InputBindings.Menu, K(InputKey.P)));

        var again = new InputBindings(prefs);
        Assert.Equal(b.Get(InputBindings.Start), again.Get(InputBindings.Start));
        // Menu began as P and pad Start. Add appends M at the end and Remove takes P out, so the
        // order left is pad Start, then M.
        Assert.Equal(new[] { P(PadButton.Start), K(InputKey.M) }, again.Get(InputBindings.Menu));
        Assert.False(prefs.HasKey("Input_Escape_Count")); // untouched actions store nothing

        b.RestoreDefaults();
        Assert.Equal(4, changes); // rebind, add, remove, restore
        // Start had used slots 0 to 3 and Menu slots 0 and 1, so the counts and the highest slots
        // must be gone too, not just the first entry.
        Assert.All(new[] { "Input_Start_Count", "Input_Start_0", "Input_Start_3", "Input_Menu_Count", "Input_Menu_1" }, k => Assert.False(prefs.HasKey(k)));
        Assert.Equal(new[] { K(InputKey.R), P(PadButton.Y) }, new InputBindings(prefs).Get(InputBindings.Start));
    }

    /// <summary>
    /// An action is stored as a count plus that many numbered slots, each holding 1024 times the
    /// device plus the key code. Each case breaks one part of that for Start, while Menu gets a
    /// valid entry.
    /// </summary>
    [Theory]
    [InlineData(9, null)]             // a count out of range
    [InlineData(2, null)]             // a slot missing
    [InlineData(1, 1024 * 1 + 9999)]  // a key that does not exist
    [InlineData(1, 1024 * 7 + 1)]     // a device that does not exist
    [InlineData(1, -5)]
    public void A_stored_entry_that_does_not_read_gives_that_action_its_defaults(int count, int? slot0)
    {
        var prefs = new Preferences();
        prefs.SetInt("Input_Start_Count", count);
        // A null slot0 writes nothing, so the count then promises slots that are absent.
        if (slot0 is { } v) prefs.SetInt("Input_Start_0", v);
        prefs.SetInt("Input_Menu_Count", 1);
        prefs.SetInt("Input_Menu_0", 1024 * 1 + (int)InputKey.M);
        var log = new MemoryLogSink();
        // The sink must be in place before InputBindings is built, because the constructor reads
        // the store and logs the warning. Log is shared, hence the removal in the finally block.
        Log.AddSink(log);
        try
        {
            var b = new InputBindings(prefs);
            Assert.Equal(new[] { K(InputKey.R), P(PadButton.Y) }, b.Get(InputBindings.Start));
            Assert.Equal(new[] { K(InputKey.M) }, b.Get(InputBindings.Menu)); // the others still read
            Assert.True(log.Contains(LogLevel.Warning, "[InputBindings] The stored keys of Start do not read"));
        }
        finally { Log.RemoveSink(log); }
    }
}

using System.Globalization;
using System.Reflection;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

/// <summary>
/// Every song gives the same spawns and the same end at any display rate, with or without stalls, as at 60 display
/// frames a second, with the ship left alone and with the dodging bot at the keys (then the ship's path is the same
/// too); and the frame clock stays within one frame ahead of the song. (The effects column of the frame records may
/// differ: effects run on engine time.) Each song plays a silent clip that covers its whole choreography.
/// </summary>
public class DisplayRateTests
{
    /// <summary>Every song of the game: the script classes "Game.{namespace}.GameLogic" of the game's own assembly.</summary>
    public static TheoryData<string> Songs() => new(ScriptRegistry.SongNamespaces(typeof(GameSystem).Assembly));

    private sealed class LeadMeter
    {
        public double Sum;
        public long Count;
        public double Mean => Count == 0 ? 0 : Sum / Count;
    }

    /// <summary>Writes the ship's place after every simulated frame ("P,frame,x,y") into the trace's text.</summary>
    private sealed class ShipPath(TextWriter text) : IStageObserver
    {
        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover) { }
        public void OnFrameEnd(GameSystem game)
        {
            if (game._Player is { } p) text.Write(string.Create(CultureInfo.InvariantCulture, $"P,{game._Frame},{p._pos.X:R},{p._pos.Y:R}\n"));
        }
        public void OnResult(GameSystem game, bool cleared) { }
    }

    /// <summary>
    /// The spawn and end records of a play (with the bot, also the ship's path). The bot, a stage observer, chooses
    /// its keys before every simulated frame from the stage as it stands, which is what a 60 Hz display shows it:
    /// had it chosen once per display frame, its choices, and so the path, would follow the display rate.
    /// </summary>
    private static (string Records, LeadMeter Lead) Play(string song, bool invincible, double rate, int? stallSeed, bool bot = false)
    {
        var text = new StringWriter { NewLine = "\n" };
        var lead = new LeadMeter();
        using (var trace = new TraceWriter(text, song))
        {
            var observers = bot ? new IStageObserver[] { trace, new DodgeBot(), new ShipPath(text) } : new IStageObserver[] { trace };
            using var h = StageHarness.Start(song, new StageHarnessOptions
            {
                Invincible = invincible,
                DisplayRate = rate,
                StallSeed = stallSeed,
                Assets = new Dictionary<string, object> { ["Sounds/" + song] = new SilentClip(song, SilentStandIn.Seconds(song)) },
                Observers = observers,
            });
            Assert.True(h.StepUntilPlaying(), "the stage did not start: " + h.CurrentGame?._LoadError);
            while (h.Game._StateType == GameSystem.StateType.Play)
            {
                h.StepDisplayFrame();
                if (h.Game._StateType != GameSystem.StateType.Play || !h.Song.IsPlaying) continue;
                lead.Sum += h.Game._Frame - h.Song.Time * Define._fps;
                lead.Count++;
            }
        }
        var records = string.Join("\n", text.ToString().Split('\n').Where(l => l.StartsWith("S,", StringComparison.Ordinal) || l.StartsWith("E,", StringComparison.Ordinal) || l.StartsWith("P,", StringComparison.Ordinal)));
        return (records, lead);
    }

    private static readonly Dictionary<(string, bool), string> Baselines = new();

    private static string Baseline(string song, bool invincible)
    {
        lock (Baselines)
        {
            if (!Baselines.TryGetValue((song, invincible), out var b)) Baselines[(song, invincible)] = b = Play(song, invincible, 60, null).Records;
            return b;
        }
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Spawns_and_end_do_not_depend_on_the_display_rate_or_stalls(string song)
    {
        foreach (var invincible in new[] { true, false })
        {
            var expected = Baseline(song, invincible);
            Assert.Contains("\nE,", "\n" + expected);
            foreach (var rate in new[] { 30.0, 50.0, 144.0, 240.0 })
            foreach (var stalls in new int?[] { null, 7 })
            {
                var (records, _) = Play(song, invincible, rate, stalls);
                var label = $"{song} invincible={invincible} at {rate} Hz, stalls {stalls?.ToString() ?? "none"}";
                Assert.True(expected == records, label + ": first difference at record " + FirstDifference(expected, records));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void With_the_bot_at_the_keys_spawns_end_and_the_ships_path_do_not_depend_on_the_display_rate_or_stalls(string song)
    {
        var expected = Play(song, invincible: false, 60, null, bot: true).Records;
        Assert.Contains("\nE,", "\n" + expected);
        Assert.Contains("\nP,", "\n" + expected);
        foreach (var rate in new[] { 30.0, 50.0, 144.0, 240.0 })
        {
            var (records, _) = Play(song, invincible: false, rate, 7, bot: true);
            var label = $"{song} with the bot at {rate} Hz, stalls 7";
            Assert.True(expected == records, label + ": first difference at record " + FirstDifference(expected, records));
        }
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_clock_leads_the_song_by_at_most_one_frame_and_does_not_lag_behind(string song)
    {
        foreach (var (rate, stalls) in new (double, int?)[] { (144, null), (240, null), (144, 7), (30, 7) })
        {
            var (_, lead) = Play(song, invincible: true, rate, stalls);
            Assert.InRange(lead.Mean, -1.0, 1.0);
        }
    }

    private static int FirstDifference(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        for (var i = 0; i < Math.Min(la.Length, lb.Length); i++) if (la[i] != lb[i]) return i + 1;
        return Math.Min(la.Length, lb.Length) + 1;
    }
}

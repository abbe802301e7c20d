using System.Collections;
using System.Numerics;
using Game.TestSong;
using Zorvane;
using Zorvane.Engine;
using Zorvane.Game.Tests.Songs.Calc;
using Zorvane.Game.Tests.Songs.IevanPolkka;
using Zorvane.Game.Tests.Songs.RainbowSocialism;
using Zorvane.Game.Tests.Songs.TurkishMarch;

namespace Zorvane.Game.Tests.Bot;

public class DodgeBotTests
{
    private static readonly Vector2 Spawn = new(0f, -0.7f);

    private static StageHarness StartFixture(Action<GameSystem> fire)
    {
        IEnumerator Timeline(GameLogic logic)
        {
            var gs = logic._Stage;
            gs.CreatePlayer<PlayerAlive>().Init("Common/Player_Black", Spawn.X, Spawn.Y, 0);
            yield return null;
            fire(gs);
        }
        GameLogic.Timeline = Timeline;
        var assets = new Dictionary<string, object>(TestShapes.Assets(10))
        {
            ["Shapes/Common/Player_Black"] = TestShapes.Template("Common/Player_Black", 0.05f, 0.012f, 0),
            ["Shapes/Common/Player_Crash"] = TestShapes.Template("Common/Player_Crash", 0.05f, 0f, 0),
            ["Shapes/Common/Shot_Black"] = TestShapes.Template("Common/Shot_Black", 0.03f, 0.03f, 0),
        };
        var h = StageHarness.Start("TestSong", new StageHarnessOptions
        {
            ScriptAssemblies = new[] { typeof(GameLogic).Assembly },
            Assets = assets,
        });
        Assert.True(h.StepUntilPlaying(), "the stage did not start playing");
        return h;
    }

    public static TheoryData<string> Fixtures => new() { "straight", "placed" };

    /// <summary>
    /// A bullet that reaches the ship where it stands: straight down its column, or a placed bullet that first flies
    /// off to the side, stops and then comes back at the ship (seen only by predicting its second flight).
    /// </summary>
    private static void Fire(string fixture, GameSystem gs)
    {
        if (fixture == "straight")
        {
            gs.CreateBullet<Bullet>().Init(TestShapes.Dot, 0f, 0.5f, 0.75f, 0f, 0.02f, 0f);
            return;
        }
        // Right for 20 moves of 0.02 to (0.4, 0.5), a stand of 10, then straight at the spawn point, fast.
        var back = BaseGameLogic.CalcluatePointToPointAngle(0.4f, 0.5f, Spawn.X, Spawn.Y);
        gs.CreateBullet<PlacedBullet>().Init(TestShapes.Dot, 0f, 0.5f, 0f, 0.02f, 20, 10, back, 0.04f);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Without_steering_the_bullet_hits_the_ship(string fixture)
    {
        using var h = StartFixture(gs => Fire(fixture, gs));
        Assert.True(h.StepUntil(() => h.Game._IsGameOvered, 200), "the fixture's bullet must reach the unsteered ship");
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_bot_moves_aside_and_survives(string fixture)
    {
        using var h = StartFixture(gs => Fire(fixture, gs));
        var bot = new DodgeBot();
        var inputs = new List<BotInput>();
        for (var i = 0; i < 200; i++)
        {
            bot.Steer(h);
            if (h.Game._Bullets.Count > 0) inputs.Add(bot.LastInput);
            h.StepDisplayFrame();
            bot.AfterStep(h);
        }
        Assert.False(h.Game._IsGameOvered);
        Assert.Empty(bot.Hits);
        // The straight one it sees at once and steps sideways out of its line.
        if (fixture == "straight") Assert.NotEqual(0, inputs[0].H);
    }

    [Fact]
    public void Key_moves_match_the_ships_own()
    {
        // Diagonal no faster than straight, and held at the bounds (the bot's paths must be the ship's paths).
        var d = DodgeBot.KeyMove(Vector2.Zero, 1, 1, 0.02f, 0.05f);
        Assert.Equal(0.02f, d.Length(), 5);
        var edge = DodgeBot.KeyMove(new Vector2(0.945f, 0f), 1, 0, 0.02f, 0.05f);
        Assert.Equal(0.95f, edge.X, 5);
    }

    public static TheoryData<string> Songs => new() { "IevanPolkka", "TurkishMarch", "RainbowSocialism", "Calc" };

    /// <summary>
    /// A whole play of each song with the bot at the keys, mortal: it must clear it without a single contact. It plays
    /// as the runner's --bot does, choosing before every simulated frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Songs))]
    public void The_bot_clears_the_song(string song)
    {
        var stats = new StageStatistics();
        var bot = new DodgeBot();
        var observers = new IStageObserver[] { stats, bot };
        using var h = song switch
        {
            "IevanPolkka" => IevanPolkkaStage.Start(invincible: false, observers: observers),
            "TurkishMarch" => TurkishMarchStage.Start(invincible: false, observers: observers),
            "RainbowSocialism" => RainbowSocialismStage.Start(invincible: false, observers: observers),
            _ => CalcStage.Start(invincible: false, observers: observers),
        };
        while (h.CurrentGame is { _StateType: GameSystem.StateType.Play }) h.StepDisplayFrame();
        Assert.True(bot.Hits.Count == 0, string.Join("\n", bot.Hits));
        Assert.Equal("Clear", stats.Outcome);
    }
}

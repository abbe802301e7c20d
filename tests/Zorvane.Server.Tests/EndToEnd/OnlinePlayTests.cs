using System.Text.Json;

namespace Zorvane.Server.Tests.EndToEnd;

/// <summary>The server of these tests with its own verification worker, as a player's server runs.</summary>
public sealed class WorkingServer : ServerFixture
{
    protected override void Configure(ServerOptions options) => options.Workers = 1;
}

/// <summary>
/// The game's own online client against the real server on loopback: a player registers and signs in, headless plays
/// take a run as they start and are sent at their result, the server's worker verifies and ranks them, and the board
/// comes back to the leaderboard view. The game's clock and the server's are one clock the test moves, so nothing
/// waits out a song.
/// </summary>
public sealed class OnlinePlayTests(WorkingServer server) : IClassFixture<WorkingServer>, IDisposable
{
    private const string Song = "TurkishMarch", Board = "zv.lb.turkish_march";
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-e2e-").FullName;
    private readonly List<IDisposable> _services = new();

    public void Dispose()
    {
        foreach (var s in _services) s.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string Address => server.Address.ToString();
    private FakeClock Clock => server.Clock;

    /// <summary>The games service the desktop installs, on this test's data folder and the shared clock.</summary>
    private OnlineGamesService Service(GamesServices host, HttpMessageHandler? http = null)
    {
        var local = new LocalGamesService(host, LocalGamesService.PathIn(_dir), "player one");
        var s = new OnlineGamesService(host, local, _dir, http, server.Clock);
        _services.Add(s);
        if (http != null) _services.Add(http);
        return s;
    }

    private string Key => JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "online.json"))).RootElement.GetProperty("key").GetString()!;

    /// <summary>Runs the host's answers until <paramref name="done"/> holds (the HTTP calls take real time); fails after 20 s.</summary>
    private static void Pump(GamesServices host, Func<bool> done, Action? frame = null)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "no answer within 20 s");
            Thread.Sleep(5);
            if (frame != null) frame();
            else host.MainThread.RunPending();
        }
    }

    private static T Await<T>(GamesServices host, Action<Action<T>> call)
    {
        var done = false;
        T result = default!;
        call(r => { result = r; done = true; });
        Pump(host, () => done);
        return result;
    }

    /// <summary>A play of the song on the game's stage, steered by the bot or standing still, with the online service installed.</summary>
    private sealed class Play : IDisposable
    {
        private readonly FakeClock _clock;

        public Play(OnlinePlayTests test, bool bot, HttpMessageHandler? http = null)
        {
            _clock = test.Clock;
            IStageObserver[] observers = bot ? [new DodgeBot()] : [];
            Harness = StageHarness.Start(Song, new StageHarnessOptions { Observers = observers, GamesService = host => Games = test.Service(host, http) });
            // The run is asked for as the stage loads; the play waits for it here as a player's would not need to.
            Pump(Harness.Runtime.Games, () => Online._Run != null);
            Token = Online._Run!.Token;
        }

        public StageHarness Harness { get; }
        public OnlineGamesService Games { get; private set; } = null!;
        public string Token { get; }
        private OnlinePlay Online => Harness.Game._observers.OfType<OnlinePlay>().Single();
        public UIResult Result => Harness.Game._uiResult!;

        public void ToResult() => Assert.True(Harness.StepUntilResult());

        /// <summary>
        /// Runs display frames until the result window's online line says <paramref name="text"/>, the clock moving a
        /// minute a frame when <paramref name="clockRuns"/> (the queue's retries are armed on it).
        /// </summary>
        public void ShowsOnline(string text, bool clockRuns = false) => Pump(Harness.Runtime.Games, () => Result._OnlineText == text, () =>
        {
            if (clockRuns) _clock.Advance(TimeSpan.FromMinutes(1));
            Harness.StepDisplayFrame();
        });

        public int Frames => Harness.Game._Frame;

        public void Dispose()
        {
            Harness.Dispose();
        }
    }

    private async Task<JsonElement> RunState(string token)
    {
        var (status, body) = await server.Send(HttpMethod.Get, "/runs/" + token, Key);
        Assert.Equal(200, status);
        return body;
    }

    private async Task<JsonElement> Judged(string token)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var state = await RunState(token);
            if (state.GetProperty("state").GetString() is not ("queued" or "verifying")) return state;
            Assert.True(DateTime.UtcNow < until, "the server's worker did not judge the run within 30 s");
            await Task.Delay(50);
        }
    }

    [DatabaseFact]
    public async Task A_play_goes_from_the_game_to_the_board_and_back_and_a_refusal_or_a_server_away_says_so()
    {
        // Another player on the board, with a wandering play of the song.
        var miraiKey = await server.Register("Mirai");
        await server.QueueRun(miraiKey, Song, t => Plays.Wandered(Song, 7, "Mirai", t));

        // Registering saves the key; a later start of the game signs in with it.
        var host = new GamesServices(new MainThreadQueue());
        var first = Service(host);
        Assert.Equal(OnlineAnswer.Ok, Await<OnlineAnswer>(host, cb => first.Register(Address, "Kaori", cb)));
        first.Dispose();
        var again = Service(host);
        Assert.True(again.IsOnline);
        Assert.Equal(OnlineAnswer.Ok, Await<OnlineAnswer>(host, cb => again.SignIn(Address, cb)));
        again.Dispose();

        // The bot's clear: it waits its own frames after its token, then goes, and the server's worker ranks it.
        string cleared;
        byte[] clearReplay;
        int clearScore;
        JsonElement judged;
        using (var play = new Play(this, bot: true))
        {
            play.ToResult();
            Assert.True(play.Result._Cleared);
            play.ShowsOnline("Waiting to send");
            play.ShowsOnline("Sent", clockRuns: true);
            (cleared, clearReplay, clearScore) = (play.Token, play.Harness.Game._LastReplay!.Value, play.Harness.Game._Score);
            judged = await Judged(cleared);
            Assert.Equal("ranked", judged.GetProperty("state").GetString());
            Assert.Equal(clearScore, judged.GetProperty("score").GetInt32());
            // The open result follows the run to its verdict: its place on the board.
            play.ShowsOnline("Ranked: #" + judged.GetProperty("rank").GetInt32(), clockRuns: true);
        }

        // The leaderboard view is the server's board with the player's place; a row's replay downloads to be watched.
        var viewer = Service(host);
        viewer.Declare([new GamesServiceItem(GamesServiceItemKind.Leaderboard, Board, Song)]);
        var view = Await<LeaderboardView?>(host, cb => viewer.LoadLeaderboard(Board, cb))!;
        Assert.True(view.IsGlobal);
        var rank = judged.GetProperty("rank").GetInt32();
        Assert.Equal((rank, "Kaori", (long)clearScore), (view.Player!.Rank, view.Player.PlayerName, view.Player.Score));
        Assert.Equal(["Kaori", "Mirai"], view.Top.Select(r => r.PlayerName).Order());
        var row = view.Top.Single(r => r.PlayerName == "Kaori");
        Assert.Equal(clearReplay, Await<byte[]?>(host, cb => viewer.LoadRunReplay(row.RunId!.Value, cb)));
        viewer.Dispose();

        // The same inputs again: the board holds them, and the result says so.
        using (var play = new Play(this, bot: true))
        {
            play.ToResult();
            play.ShowsOnline("Waiting to send");
            play.ShowsOnline("Refused: the board holds this very play already", clockRuns: true);
        }

        // A modified client's game over, its replay's end claiming 5000 more: the server takes it, its own simulation
        // refuses it, and the result says so.
        using (var play = new Play(this, bot: false, new ForgedScore(5000)))
        {
            play.ToResult();
            play.ShowsOnline("Waiting to send");
            play.ShowsOnline("Sent", clockRuns: true);
            var forged = await Judged(play.Token);
            Assert.Equal(("refused", "mismatch"), (forged.GetProperty("state").GetString(), forged.GetProperty("reason").GetString()));
            play.ShowsOnline("Refused: the replay does not play back to its score", clockRuns: true);
        }

        // A game over played while the server is up, whose result comes with the server away: it waits in the queue,
        // goes under its own token once the server is back, and the open result window follows it.
        string lost;
        using (var log = new LogLines())
        using (var play = new Play(this, bot: false))
        {
            await server.StopAsync();
            play.ToResult();
            Assert.False(play.Result._Cleared);
            play.ShowsOnline("Waiting to send");
            // A game over goes its own frames after its token: the first try finds the server away.
            Pump(play.Harness.Runtime.Games, () => log.Has("waits to be sent (unreachable)"), () =>
            {
                server.Clock.Advance(TimeSpan.FromSeconds(1));
                play.Harness.StepDisplayFrame();
            });
            Assert.Equal("Waiting to send", play.Result._OnlineText);
            await server.StartAgainAsync();
            play.ShowsOnline("Sent", clockRuns: true);
            lost = play.Token;
            Assert.Equal("ranked", (await Judged(lost)).GetProperty("state").GetString());
            // Verified, but the player's row on the board is the clear.
            play.ShowsOnline("Ranked: your best run on this board stays ahead", clockRuns: true);
        }
        // Nothing left to send or to ask after: every record holds its verdict.
        var records = Directory.GetFiles(Path.Combine(_dir, "online-queue"), "*.json").Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement).ToList();
        Assert.Equal(3, records.Count); // the clear, the forged play and the game over: the copy was refused as it was sent
        Assert.All(records, r => Assert.True(r.GetProperty("replay").ValueKind == JsonValueKind.Null && r.GetProperty("verdict").ValueKind == JsonValueKind.String));
    }

    /// <summary>A modified client: the replay it sends claims a higher end score than its inputs reach (the claimed-score header too).</summary>
    private sealed class ForgedScore(int more) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.Method == HttpMethod.Post && request.Content?.Headers.ContentType?.MediaType == "application/octet-stream")
            {
                var replay = Replay.FromBytes(await request.Content.ReadAsByteArrayAsync(cancellationToken));
                replay.End = replay.End!.Value with { Score = replay.End.Value.Score + more };
                var content = new ByteArrayContent(replay.ToBytes());
                content.Headers.ContentType = request.Content.Headers.ContentType;
                request.Content = content;
                var claimed = long.Parse(request.Headers.GetValues("X-Claimed-Score").Single(), System.Globalization.CultureInfo.InvariantCulture) + more;
                request.Headers.Remove("X-Claimed-Score");
                request.Headers.Add("X-Claimed-Score", claimed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            return await base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>The engine's log lines while it lives.</summary>
    private sealed class LogLines : IDisposable
    {
        private readonly MemoryLogSink _sink = new();
        public LogLines() => Log.AddSink(_sink);
        public bool Has(string text) => _sink.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
        public void Dispose() => Log.RemoveSink(_sink);
    }
}

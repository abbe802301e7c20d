/*
 * Drives OnlineGamesService through its callbacks and checks what reaches the fake server, what
 * stays on disk and which outcomes are raised. xUnit builds a new instance of the class for each
 * test, so the folder, server, clock and service list belong to one test. The usual path is
 * Registered, then Run, then Submit, with Flush called by hand in place of the timer. The account
 * file and the queue live in the fixture's folder, so a second service built on that folder plays
 * the game's next start. Waits pass only when a test moves _time, and settled outcomes arrive only
 * once the main thread has run.
 */
namespace Zorvane.GamesService.Tests;

/// <summary>The online boards' client against a fake server: the account, runs and their tokens, the queue, the boards.</summary>
[Collection(LogCollection.Name)]
public sealed class OnlineGamesServiceTests : IDisposable
{
    private const string Address = "http://127.0.0.1:5080";
    /// <summary>
    /// The only board declared to the services. Its title comes back as the run's Song, and a board
    /// id that is not listed here gets no run.
    /// </summary>
    private static readonly GamesServiceItem[] Items = [new(GamesServiceItemKind.Leaderboard, "lb.calc", "Calc")];

    private readonly LocalServiceFixture _f = new();
    private readonly FakeBoardServer _server = new();
    private readonly FakeTime _time = new();
    /// <summary>
    /// Services built by the helpers, kept so that Dispose can close them even when an assertion
    /// fails halfway through a test.
    /// </summary>
    private readonly List<OnlineGamesService> _services = new();

    public void Dispose()
    {
        // Some tests have already disposed a service to play a restart, so a service must accept a
        // second Dispose. The services go before the fixture whose host and folder they use.
        foreach (var s in _services) s.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Builds a service that is signed in locally. It is online only if an earlier service in the
    /// same test left an account file in the folder, so a first call gives one without a key.
    /// </summary>
    private OnlineGamesService Service()
    {
        var s = new OnlineGamesService(_f.Host, _f.Service(), _f.Dir, _server, _time);
        s.Declare(Items);
        _services.Add(s);
        Assert.True(_f.Await<bool>(s.Authenticate));
        return s;
    }

    /// <summary>
    /// Registers through the service itself, so the key is issued by the fake server and saved in
    /// the folder, where later services of the same test find it.
    /// </summary>
    private OnlineGamesService Registered(string name = "Kaori")
    {
        var s = Service();
        Assert.Equal(OnlineAnswer.Ok, _f.Await<OnlineAnswer>(cb => s.Register(Address, name, cb)));
        return s;
    }

    /// <summary>A run, and the moment after the margin the server is given (for a play of no frames).</summary>
    private OnlineRun Run(OnlineGamesService s)
    {
        // The reason passed beside the run is dropped here, and a missing run throws. Tests that
        // expect no run call StartRun themselves.
        var run = _f.Await<OnlineRun?>(cb => s.StartRun("lb.calc", 0x0123456789ABCDEF, 1, (r, _) => cb(r))) ?? throw new InvalidOperationException("no run");
        _time.Now += OnlineGamesService.SubmitMargin;
        return run;
    }

    /// <summary>
    /// With no frames the submission is due at once, because Run has already moved the clock past
    /// the margin. Any frames given add their playing time to the wait.
    /// </summary>
    private SubmitOutcome Submit(OnlineGamesService s, OnlineRun run, long score = 1230, int frames = 0) =>
        _f.Await<SubmitOutcome>(cb => s.SubmitRun(run, score, frames, [9, 8, 7], cb));

    /// <summary>One round of the queue's resend, as the timer runs it.</summary>
    private static int Flush(OnlineGamesService s) => s.FlushQueue().GetAwaiter().GetResult();

    /// <summary>The queue's records that still hold a replay to send (a sent run's record follows its verification).</summary>
    private int ToSend() => new OnlineQueue(_f.Dir).All(_time.GetUtcNow()).Count(r => r.Replay != null);

    /// <summary>
    /// Counts records of both kinds, those with a replay still to send and those that only follow a
    /// sent run. The folder may not exist yet, which counts as no files.
    /// </summary>
    private string[] QueueFiles() => Directory.Exists(Path.Combine(_f.Dir, OnlineQueue.FolderName))
        ? Directory.GetFiles(Path.Combine(_f.Dir, OnlineQueue.FolderName), "*.json") : [];

    [Fact]
    public void Registering_saves_the_key_for_the_user_only_and_a_later_run_signs_in_with_it()
    {
        // Capturing starts before the registration, so a line that leaked the key while it was
        // being issued and saved would be seen below.
        using var log = new LogCapture();
        var s = Registered();
        Assert.True(s.IsOnline);
        Assert.Equal("Kaori", s.OnlineName);
        var path = OnlineAccount.PathIn(_f.Dir);
        // Unix file modes are not supported on Windows, where GetUnixFileMode throws, so the check
        // is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var key = OnlineAccount.Load(path).Key!;
        Assert.Equal(43, key.Length);
        Assert.DoesNotContain(log.Sink.Lines, l => l.Message.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(key, OnlineAccount.Load(path).ToString(), StringComparison.Ordinal);

        // The next start reads the file: online at once, and a sign-in asks the server who the key is.
        var again = Service();
        Assert.True(again.IsOnline);
        Assert.Equal(OnlineAnswer.Ok, _f.Await<OnlineAnswer>(cb => again.SignIn(Address, cb)));
        Assert.Contains(_server.Requests, r => r.Path == "/players/me" && r.Bearer == key);

        // Turning online boards off keeps the key, so being offline and having no account are
        // separate states.
        again.TurnOff();
        Assert.False(again.IsOnline);
        Assert.True(again.HasKey);
    }

    /// <summary>
    /// Plain http is accepted for the loopback Address, as Registered relies on, but not for
    /// another host. The empty request list shows that both checks come before any traffic.
    /// </summary>
    [Theory]
    [InlineData("http://boards.example.com", "Kaori", "address_insecure")] // the key would travel in the clear
    [InlineData("ftp://127.0.0.1", "Kaori", "address_invalid")]
    [InlineData("", "Kaori", "address_invalid")]
    [InlineData(Address, "ka", "name_invalid")]
    [InlineData(Address, "kaori tanaka", "name_invalid")]
    public void A_bad_address_or_name_is_refused_before_anything_is_sent(string address, string name, string error)
    {
        var s = Service();
        Assert.Equal(OnlineAnswer.Failed(error), _f.Await<OnlineAnswer>(cb => s.Register(address, name, cb)));
        Assert.Empty(_server.Requests);
        Assert.False(s.IsOnline);
    }

    [Fact]
    public void The_saved_key_goes_to_the_server_that_issued_it_and_no_other()
    {
        var s = Registered();
        // Registering has already made requests. Clearing them lets the empty check below speak
        // for the sign-in alone.
        _server.Requests.Clear();
        Assert.Equal(OnlineAnswer.Failed("key_other_server"), _f.Await<OnlineAnswer>(cb => s.SignIn("http://localhost:9999", cb)));
        Assert.Empty(_server.Requests);
        // A saved key does not stop a new registration: this one does reach the server, which
        // refuses the name because the first service holds it.
        Assert.Equal(OnlineAnswer.Failed("name_taken"), _f.Await<OnlineAnswer>(cb => Service().Register(Address, "Kaori", cb)));
    }

    [Fact]
    public void A_run_started_online_is_sent_under_its_token_with_the_claimed_score()
    {
        var s = Registered();
        var run = Run(s);
        Assert.Equal("Calc", run.Song);
        Assert.Equal("Kaori", run.PlayerName);
        Assert.Equal(new DateTimeOffset(2026, 1, 2, 3, 4, 5, 678, TimeSpan.Zero), run.IssuedAt);
        Assert.Equal(new SubmitOutcome(SubmitState.Sent), Submit(s, run));
        var sent = Assert.Single(_server.Submitted);
        Assert.Equal((run.Token, (long?)1230), (sent.Token, sent.Claimed));
        Assert.Equal([9, 8, 7], sent.Body);
        Assert.Equal(0, ToSend());
    }

    /// <summary>
    /// Two kinds of missing run are told apart. A server that is away or refuses gives a reason to
    /// show, while an undeclared board or online boards turned off give null, as nothing went
    /// wrong.
    /// </summary>
    [Fact]
    public void A_play_started_while_the_server_is_away_or_refuses_or_online_boards_are_off_gets_no_run_and_says_why()
    {
        (OnlineRun?, string?) Start(OnlineGamesService s, string board) => _f.Await<(OnlineRun?, string?)>(cb => s.StartRun(board, 1, 1, (r, why) => cb((r, why))));
        var s = Registered();
        _server.Down = true;
        Assert.Equal((null, "unreachable"), Start(s, "lb.calc"));
        _server.Down = false;
        _server.RefuseRuns = "content_mismatch";
        Assert.Equal((null, "content_mismatch"), Start(s, "lb.calc"));
        _server.RefuseRuns = null;
        Assert.Equal((null, null), Start(s, "lb.unknown"));
        s.TurnOff();
        Assert.Equal((null, null), Start(s, "lb.calc"));
    }

    [Fact]
    public void A_submission_the_server_cannot_take_waits_in_the_queue_and_goes_later_under_its_token()
    {
        var s = Registered();
        var run = Run(s);
        _server.Down = true;
        Assert.Equal(SubmitState.Waiting, Submit(s, run).State);
        Assert.Single(QueueFiles());

        // A new start of the game finds it there and sends it once the server is back.
        s.Dispose();
        // The clock is not moved after the failed send, so the retry is due as soon as the new
        // service flushes.
        _server.Down = false;
        var later = Registered2();
        Assert.Equal(1, Flush(later));
        Assert.Equal(run.Token, Assert.Single(_server.Submitted).Token);
        Assert.Equal(0, ToSend());
    }

    /// <summary>
    /// Unlike Service, it neither authenticates nor registers. It depends on the account file an
    /// earlier Registered left in the folder, so it must not be the first service of a test.
    /// </summary>
    private OnlineGamesService Registered2()
    {
        var s = new OnlineGamesService(_f.Host, _f.Service(), _f.Dir, _server, _time);
        s.Declare(Items);
        _services.Add(s);
        return s;
    }

    [Fact]
    public void A_replay_waits_its_own_frames_after_the_token_came_and_is_then_sent()
    {
        var s = Registered();
        var run = Run(s);
        // A game over 20 s in goes 20 s after the token, not the song's length after it.
        Assert.Equal(new SubmitOutcome(SubmitState.Waiting), Submit(s, run, frames: 60 * 20));
        Assert.Empty(_server.Submitted);
        Assert.Equal(0, Flush(s));
        // Run has already passed the margin, so 1200 frames at 60 a second leave exactly 20 s. The
        // send is due at that very moment, not only after it.
        _time.Now += TimeSpan.FromSeconds(20);
        var settled = new List<(string, SubmitOutcome)>();
        s.SubmissionSettled += (token, outcome) => settled.Add((token, outcome));
        Assert.Equal(1, Flush(s));
        // This post is queued behind the ones the flush made, so once it has run the outcome has
        // been handed to the handler above.
        _f.Await<bool>(cb => _f.Host.MainThread.Post(() => cb(true)));
        Assert.Equal([(run.Token, new SubmitOutcome(SubmitState.Sent))], settled);
    }

    [Theory]
    [InlineData(null, SubmitState.Sent)]
    [InlineData("input_duplicate", SubmitState.Refused)]
    public void An_earlier_send_whose_answer_was_lost_is_settled_by_the_runs_state(string? refusedFor, SubmitState state)
    {
        var s = Registered();
        var run = Run(s);
        // The first send is answered with 503, which keeps the replay in the queue. The server
        // then takes the run behind the client's back, so the resend meets a token already used.
        _server.Refuse.Enqueue((System.Net.HttpStatusCode.ServiceUnavailable, "database_unavailable"));
        Assert.Equal(SubmitState.Waiting, Submit(s, run).State);
        _server.Take(run.Token, refusedFor); // the server had judged it after all
        Flush(s);
        Assert.Equal(0, ToSend());
        // Subscribing after the flush still catches the event, because it is raised on the main
        // thread, which runs while Await waits. With no refusal the outcome is Sent; with
        // input_duplicate it is Refused for that reason.
        Assert.Equal(new SubmitOutcome(state, refusedFor), _f.Await<SubmitOutcome>(cb => s.SubmissionSettled += (_, o) => cb(o)));
    }

    /// <summary>
    /// The rate limit and the unavailable database may pass, so the replay is kept. The other codes
    /// would meet the same answer again or have spent the token, so the record is dropped.
    /// </summary>
    [Theory]
    [InlineData(400, "practice", SubmitState.Refused)]
    [InlineData(400, "header_mismatch", SubmitState.Refused)]
    [InlineData(409, "input_duplicate", SubmitState.Refused)]
    [InlineData(409, "token_used", SubmitState.Refused)] // on a first send, the token was someone's before
    [InlineData(413, "too_large", SubmitState.Refused)]
    [InlineData(429, "rate_limited", SubmitState.Waiting)]
    [InlineData(400, "too_soon", SubmitState.Refused)] // the server spends the token on it
    [InlineData(503, "database_unavailable", SubmitState.Waiting)]
    public void Each_refusal_is_kept_for_later_or_given_up_with_its_reason(int status, string code, SubmitState state)
    {
        var s = Registered();
        // Queued before the run is asked for, yet Run succeeds: Refuse answers submissions, while
        // RefuseRuns answers the start of a run.
        _server.Refuse.Enqueue(((System.Net.HttpStatusCode)status, code));
        var outcome = Submit(s, Run(s));
        Assert.Equal(state, outcome.State);
        if (state == SubmitState.Refused) Assert.Equal(code, outcome.Reason);
        Assert.Equal(state == SubmitState.Waiting ? 1 : 0, QueueFiles().Length);
    }

    /// <summary>
    /// Counts over the whole test and is never reset, so each check below compares against the
    /// running total.
    /// </summary>
    private int Asked(string token) => _server.Requests.Count(r => r.Method == HttpMethod.Get && r.Path == "/runs/" + token);

    /// <summary>
    /// Opens the queue anew from the folder, so it shows what is on disk rather than what the
    /// service holds in memory. A token without a record gives null.
    /// </summary>
    private QueuedRun Record(string token) => new OnlineQueue(_f.Dir).Get(token)!;

    /// <summary>The outcomes the service raised for waiting and sent runs, once the main thread has run.</summary>
    private List<(string Token, SubmitOutcome Outcome)> Settled(OnlineGamesService s)
    {
        // The list is filled later by the handler, so call this before the flush whose outcomes
        // are wanted and read it after RunMainThread.
        var settled = new List<(string, SubmitOutcome)>();
        s.SubmissionSettled += (token, outcome) => settled.Add((token, outcome));
        return settled;
    }

    private void RunMainThread() => _f.Await<bool>(cb => _f.Host.MainThread.Post(() => cb(true)));

    /// <summary>
    /// A refused run passes on the server's own reason, but a failed one is reported as refused
    /// with the reason "failed", and verifier_error is not shown.
    /// </summary>
    [Theory]
    [InlineData("ranked", 3, null, SubmitState.Ranked, null)]
    [InlineData("ranked", null, null, SubmitState.Ranked, null)] // the player's best run there is another
    [InlineData("refused", null, "mismatch", SubmitState.Refused, "mismatch")]
    [InlineData("failed", null, "verifier_error", SubmitState.Refused, "failed")]
    public void A_sent_run_is_followed_until_the_servers_verdict_which_its_record_keeps(string state, int? rank, string? reason, SubmitState outcome, string? why)
    {
        var s = Registered();
        var run = Run(s);
        var settled = Settled(s);
        Assert.Equal(new SubmitOutcome(SubmitState.Sent), Submit(s, run));
        // The replay is the server's now: what stays is a small record that follows the run.
        Assert.Null(Record(run.Token).Replay);
        Assert.Equal(1, s.QueuedCount);

        Flush(s);
        Assert.Equal(0, Asked(run.Token)); // not asked before its time
        // The waits grow: the first question comes one FollowInterval after the send and the
        // second two intervals later, so the verdict given in between is not seen until then.
        _time.Now += OnlineGamesService.FollowInterval;
        Flush(s);
        Assert.Equal(1, Asked(run.Token)); // still queued there
        _server.Judge(run.Token, state, rank, reason);
        Flush(s);
        Assert.Equal(1, Asked(run.Token)); // asked further apart each time
        _time.Now += OnlineGamesService.FollowInterval * 2;
        Flush(s);
        RunMainThread();
        Assert.Equal([(run.Token, new SubmitOutcome(outcome, why, rank))], settled);
        Assert.Equal((state, rank, why), (Record(run.Token).Verdict, Record(run.Token).Rank, Record(run.Token).Reason));
        // The judged record is still on disk, but it no longer counts as queued. Its file goes
        // only after KeepJudged has passed.
        Assert.Equal(0, s.QueuedCount);

        _time.Now += TimeSpan.FromHours(1);
        Flush(s);
        Assert.Equal(2, Asked(run.Token)); // judged: never asked again
        _time.Now += OnlineQueue.KeepJudged + TimeSpan.FromDays(1);
        Flush(s);
        Assert.Empty(QueueFiles()); // an old verdict goes
    }

    [Fact]
    public void A_run_not_judged_within_a_few_minutes_is_given_up_and_asked_after_again_at_the_next_start()
    {
        var s = Registered();
        var run = Run(s);
        Assert.Equal(SubmitState.Sent, Submit(s, run).State);
        // Flushes every second for twice the follow time, so both the growing gaps and the final
        // stop show in the number of questions.
        for (var t = TimeSpan.Zero; t < OnlineGamesService.FollowFor * 2; t += TimeSpan.FromSeconds(1))
        {
            _time.Now += TimeSpan.FromSeconds(1);
            Flush(s);
        }
        var asked = Asked(run.Token);
        Assert.InRange(asked, 5, 20); // a bounded back-off, then no more in this start

        s.Dispose();
        _server.Judge(run.Token, "ranked", 1);
        var later = Registered2();
        var settled = Settled(later);
        // The new start asks on its first flush, without the clock moving, although the earlier
        // service had already given up on this run.
        Flush(later);
        RunMainThread();
        Assert.Equal([(run.Token, new SubmitOutcome(SubmitState.Ranked, null, 1))], settled);
    }

    [Fact]
    public void A_key_the_server_no_longer_knows_keeps_its_runs_waiting_and_sends_nothing_until_a_new_sign_in_or_registration()
    {
        var s = Registered();
        var run = Run(s);
        var changed = 0;
        // Attached after registering, so the count covers only the loss of the key, which must be
        // announced once.
        s.Changed += () => changed++;
        _server.ForgetPlayers(); // its database was reset
        using (var log = new LogCapture())
        {
            Assert.Equal(new SubmitOutcome(SubmitState.Waiting, "unauthorized"), Submit(s, run));
            Assert.Contains(log.NotInformation, l => l.Message.Contains("does not know the saved key", StringComparison.Ordinal));
        }
        Assert.True(s.NeedsSignIn);
        Assert.True(s.IsOnline); // the boards are still the server's to read
        Assert.Equal(1, changed);
        Assert.Single(QueueFiles());

        // No retry, however long it waits, no run asked for; a new start of the game remembers it.
        var sent = _server.Requests.Count;
        // The request count taken just above must still hold after the flush, the asked-for run
        // and the restart, which proves that none of them contacted the server.
        _time.Now += TimeSpan.FromHours(3);
        Flush(s);
        Assert.Equal((null, "unauthorized"), _f.Await<(OnlineRun?, string?)>(cb => s.StartRun("lb.calc", 1, 1, (r, why) => cb((r, why)))));
        s.Dispose();
        var later = Registered2();
        Assert.True(later.NeedsSignIn);
        Flush(later);
        Assert.Equal(sent, _server.Requests.Count);

        // Signing in with the key the server forgot changes nothing; registering again sends the waiting run.
        Assert.Equal(OnlineAnswer.Failed("unauthorized"), _f.Await<OnlineAnswer>(cb => later.SignIn(Address, cb)));
        Assert.True(later.NeedsSignIn);
        Assert.Equal(OnlineAnswer.Ok, _f.Await<OnlineAnswer>(cb => later.Register(Address, "Kaori2", cb)));
        Assert.False(later.NeedsSignIn);
        // The waiting run goes out under the token it was issued before the reset, although the
        // player now has a new name and key.
        Flush(later);
        Assert.Equal(run.Token, Assert.Single(_server.Submitted).Token);
    }

    [Fact]
    public void The_board_online_is_the_servers_with_the_players_place_and_neighbours_and_the_local_one_when_it_is_away()
    {
        var s = Registered();
        // Row i has rank i, score 10000 - 10 * i and run id 100 + i. The player at rank 12
        // therefore has run 112, with p11 and p13 as neighbours.
        for (var i = 1; i <= 14; i++) _server.Rows.Add((i, i == 12 ? "Kaori" : "p" + i, 10000 - i * 10, 100 + i));
        var view = _f.Await<LeaderboardView?>(cb => s.LoadLeaderboard("lb.calc", cb))!;
        Assert.True(view.IsGlobal);
        Assert.Equal(OnlineGamesService.TopCount, view.Top.Count);
        Assert.Equal((12, "Kaori", 105L + 7), (view.Player!.Rank, view.Player.PlayerName, view.Player.RunId!.Value + 0));
        Assert.Equal(["p11", "Kaori", "p13"], view.Around.Select(r => r.PlayerName));
        Assert.Equal([1, 2, 3, 3], _f.Await<byte[]?>(cb => s.LoadRunReplay(112, cb)));

        _server.Down = true;
        // Losing the server gives the local board instead of null, and only IsGlobal tells the
        // caller which one it holds.
        Assert.False(_f.Await<LeaderboardView?>(cb => s.LoadLeaderboard("lb.calc", cb))!.IsGlobal);
    }

    [Fact]
    public void A_damaged_account_file_is_set_aside_and_online_boards_are_off()
    {
        // Written before the service is built, so the service meets the damaged file at its start.
        // The file is renamed rather than deleted, and its contents stay available.
        File.WriteAllText(OnlineAccount.PathIn(_f.Dir), "{ not json");
        using var log = new LogCapture();
        var s = Service();
        Assert.False(s.IsOnline);
        Assert.Single(Directory.GetFiles(_f.Dir, OnlineAccount.FileName + ".corrupt-*"));
        Assert.Contains(log.NotInformation, l => l.Message.Contains("could not be read", StringComparison.Ordinal));
    }
}

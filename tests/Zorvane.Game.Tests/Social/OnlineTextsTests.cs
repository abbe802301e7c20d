/*
 * Collects the text keys an online submission or the online options can show, and looks each up in
 * the shipped English and Japanese tables. The keys come from real OnlineSubmission objects
 * brought to each state through Settle, not from a written list. The other tests check how Settle
 * moves between states and which text an unknown refusal gets.
 */
using System.Text.Json;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Social;

/// <summary>
/// The online boards' texts that are chosen from a server's code at run time (no screen walk meets them all):
/// each has its entry in the English and the Japanese table.
/// </summary>
public sealed class OnlineTextsTests
{
    public static TheoryData<string> Keys()
    {
        var keys = new TheoryData<string>();
        // Refused is left out because its key depends on the reason; the RefusalKey calls below
        // cover it, with null standing for no reason given.
        foreach (var state in Enum.GetValues<OnlineSubmissionState>().Where(s => s != OnlineSubmissionState.Refused))
            keys.Add(OnlineSubmissionKey(state));
        keys.Add(OnlineSubmission.RefusalKey(null));
        keys.Add(OnlineSubmission.NoRun("content_mismatch")._TextKey);
        keys.Add(OnlineSubmission.NoRun(OnlineSubmission._unauthorized)._TextKey);
        keys.Add(Settled(new SubmitOutcome(SubmitState.Waiting, OnlineSubmission._unauthorized))._TextKey);
        keys.Add(Settled(new SubmitOutcome(SubmitState.Ranked))._TextKey); // the player's best run is another
        keys.Add(UIStringKey._optionOnlineNeedsSignIn);
        // Both loops read the game's own lists, so a reason or error added there is checked here
        // without changing this test.
        foreach (var reason in OnlineSubmission._ReasonsWithText) keys.Add(OnlineSubmission.RefusalKey(reason));
        foreach (var error in OnlineOptions._ErrorsWithText) keys.Add(UIStringKey._optionOnlineError + "_" + error);
        return keys;
    }

    private static string OnlineSubmissionKey(OnlineSubmissionState state)
    {
        var s = state switch
        {
            OnlineSubmissionState.NoRun => OnlineSubmission.NoRun(),
            OnlineSubmissionState.Sent => Settled(new SubmitOutcome(SubmitState.Sent)),
            OnlineSubmissionState.Waiting => Settled(new SubmitOutcome(SubmitState.Waiting)),
            OnlineSubmissionState.Ranked => Settled(new SubmitOutcome(SubmitState.Ranked, null, 3)),
            _ => new OnlineSubmission(),
        };
        // A state without an arm above falls to a new submission, and this fails unless that is
        // the state a new one has.
        Assert.Equal(state, s._State);
        return s._TextKey;
    }

    /// <summary>
    /// Applies the outcomes in the given order, which matters because Settle ignores a step
    /// backwards.
    /// </summary>
    private static OnlineSubmission Settled(params SubmitOutcome[] outcomes)
    {
        var s = new OnlineSubmission();
        foreach (var o in outcomes) s.Settle(o);
        return s;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_text_chosen_from_a_servers_answer_is_in_both_tables(string key)
    {
        foreach (var locale in new[] { "en", "ja" })
        {
            // The tables contain comments, which JsonDocument rejects unless told to skip them.
            using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(ResourceStore.DefaultContentRoot, "Localization", "UI." + locale + ".json")),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            Assert.True(table.RootElement.TryGetProperty(key, out var text) && text.GetString() is { Length: > 0 }, key + " missing from UI." + locale);
        }
    }

    [Theory]
    // After the send, the server's verdict: a rank, or why its verification refused the run.
    [InlineData(OnlineSubmissionState.Ranked, null, SubmitState.Waiting, SubmitState.Sent, SubmitState.Ranked)]
    [InlineData(OnlineSubmissionState.Refused, "mismatch", SubmitState.Sent, SubmitState.Refused)]
    // A late "waiting" or "sent" takes nothing back; a verdict is the last word.
    [InlineData(OnlineSubmissionState.Sent, null, SubmitState.Sent, SubmitState.Waiting)]
    [InlineData(OnlineSubmissionState.Ranked, null, SubmitState.Ranked, SubmitState.Sent, SubmitState.Refused)]
    [InlineData(OnlineSubmissionState.Waiting, "unauthorized", SubmitState.Waiting, SubmitState.Waiting)]
    public void A_submission_goes_forward_to_its_verdict_and_never_back(OnlineSubmissionState state, string? reason, params SubmitState[] outcomes)
    {
        // A refusal carries "mismatch", a rank is 7, and "waiting" carries "unauthorized" only
        // when it is not the first outcome. So Waiting, Waiting takes up the later reason, while
        // Sent, Waiting keeps both its state and its null reason.
        var s = Settled(outcomes.Select((o, i) => new SubmitOutcome(o, o == SubmitState.Refused ? "mismatch" : o == SubmitState.Waiting && i > 0 ? "unauthorized" : null,
            o == SubmitState.Ranked ? 7 : null)).ToArray());
        Assert.Equal((state, reason), (s._State, s._Reason));
        Assert.Equal(state == OnlineSubmissionState.Ranked ? 7 : null, s._Rank);
    }

    [Fact]
    public void A_refusal_without_a_text_of_its_own_says_it_was_refused()
    {
        var s = new OnlineSubmission();
        // The unknown reason is kept as it came, and only the text falls back to the general one.
        s.Settle(new SubmitOutcome(SubmitState.Refused, "something_new"));
        Assert.Equal("Result_OnlineRefused", s._TextKey);
        Assert.Equal("something_new", s._Reason);
    }
}

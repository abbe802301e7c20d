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
        foreach (var state in Enum.GetValues<OnlineSubmissionState>().Where(s => s != OnlineSubmissionState.Refused))
            keys.Add(OnlineSubmissionKey(state));
        keys.Add(OnlineSubmission.RefusalKey(null));
        keys.Add(OnlineSubmission.NoRun("content_mismatch")._TextKey);
        foreach (var reason in OnlineSubmission._ReasonsWithText) keys.Add(OnlineSubmission.RefusalKey(reason));
        foreach (var error in OnlineOptions._ErrorsWithText) keys.Add(UIStringKey._optionOnlineError + "_" + error);
        return keys;
    }

    private static string OnlineSubmissionKey(OnlineSubmissionState state)
    {
        var s = state == OnlineSubmissionState.NoRun ? OnlineSubmission.NoRun() : new OnlineSubmission();
        if (state is OnlineSubmissionState.Sent or OnlineSubmissionState.Waiting)
            s.Settle(new SubmitOutcome(state == OnlineSubmissionState.Sent ? SubmitState.Sent : SubmitState.Waiting));
        Assert.Equal(state, s._State);
        return s._TextKey;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_text_chosen_from_a_servers_answer_is_in_both_tables(string key)
    {
        foreach (var locale in new[] { "en", "ja" })
        {
            using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(ResourceStore.DefaultContentRoot, "Localization", "UI." + locale + ".json")),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            Assert.True(table.RootElement.TryGetProperty(key, out var text) && text.GetString() is { Length: > 0 }, key + " missing from UI." + locale);
        }
    }

    [Fact]
    public void A_refusal_without_a_text_of_its_own_says_it_was_refused()
    {
        var s = new OnlineSubmission();
        s.Settle(new SubmitOutcome(SubmitState.Refused, "something_new"));
        Assert.Equal("Result_OnlineRefused", s._TextKey);
        Assert.Equal("something_new", s._Reason);
    }
}

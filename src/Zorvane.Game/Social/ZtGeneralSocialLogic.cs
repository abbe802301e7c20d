using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>A platform without a games service of its own: nothing to activate, no leaderboard screen.</summary>
public sealed class ZtGeneralSocialLogic : IZtSocialLogic
{
    public void Activate() { }

    public void ShowLeaderboardUI(string? leaderboardID) =>
        Log.Warning("[GeneralSocialLogic] ShowLeaderboardUI - Not implemented for this platform");
}

using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>The platform strategy the game runs with: the platform's own games service (ours is the local one the host installs).</summary>
public sealed class ZtAndroidSocialLogic : IZtSocialLogic
{
    /// <summary>Makes the platform's service the active games service behind the generic calls.</summary>
    public void Activate()
    {
        if (Runtime.HasCurrent) Runtime.Current.Games.ActivatePlatform();
    }

    /// <summary>Asks the platform's service for that one board's screen.</summary>
    public void ShowLeaderboardUI(string? leaderboardID)
    {
        if (Runtime.HasCurrent) Runtime.Current.Games.Platform.ShowLeaderboardUI(leaderboardID);
    }
}

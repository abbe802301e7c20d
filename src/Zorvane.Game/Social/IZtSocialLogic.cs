namespace Zorvane.Social;

/// <summary>The two games-service operations that differ by platform.</summary>
public interface IZtSocialLogic
{
    void Activate();
    void ShowLeaderboardUI(string? leaderboardID);
}

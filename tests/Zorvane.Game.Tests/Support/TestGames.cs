using Zorvane.Engine;

namespace Zorvane.Game.Tests.Support;

/// <summary>The headless games service of the current engine, and an ID table for the tests' own song.</summary>
public static class TestGames
{
    public const string BoardId = "lb.test";
    public const string ClearId = "ach.test";

    /// <summary>"GameIDs_Android" for the test song (registered with the test song's assets).</summary>
    public static TextAsset IdTable => new("leaderboardTestSong," + BoardId + "\nachievementClearTestSong," + ClearId + "\n");

    public static InMemoryGamesService Service => (InMemoryGamesService)Runtime.Current.Games.Platform;

    /// <summary>Signs the player in to the headless service (the stage activates it when it makes the common systems).</summary>
    public static InMemoryGamesService SignIn(Runtime runtime)
    {
        var service = (InMemoryGamesService)runtime.Games.Platform;
        service.IsAuthenticated = true;
        return service;
    }
}

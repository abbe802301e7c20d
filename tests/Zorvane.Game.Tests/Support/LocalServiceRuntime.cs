using Zorvane.Engine;
using Zorvane.GamesService;

namespace Zorvane.Game.Tests.Support;

/// <summary>
/// A headless engine with our local games service on a temporary data folder, as the desktop runs it; the
/// service answers from its worker some display frames later.
/// </summary>
public abstract class LocalServiceRuntime : IDisposable
{
    protected readonly string _dir;
    protected readonly Runtime _runtime;
    protected readonly LocalGamesService _service;

    protected LocalServiceRuntime(string folderPrefix)
    {
        _dir = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        GameBoot.ResetProcessState();
        _runtime = new Runtime();
        _runtime.MakeCurrent();
        _service = new LocalGamesService(_runtime.Games, LocalGamesService.PathIn(_dir), "player one");
        _runtime.Games.Platform = _service;
    }

    public void Dispose()
    {
        _runtime.Shutdown();
        GameBoot.ResetProcessState();
        _service.Dispose();
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Display frames until the condition holds (the service's worker answers in one of them).</summary>
    protected void FramesUntil(Func<bool> done) => FramesUntil(_runtime, done);

    public static void FramesUntil(Runtime runtime, Func<bool> done)
    {
        for (var i = 0; i < 2000 && !done(); i++)
        {
            Thread.Sleep(2);
            runtime.Tick(1 / 60.0);
        }
        Assert.True(done(), "no answer within 2000 frames");
    }
}

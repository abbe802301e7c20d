using System.Collections;
using System.Runtime.CompilerServices;
using Zorvane;
using Zorvane.Engine;
using Zorvane.Hosting;

namespace Game.ShortSong;

/// <summary>
/// A three-second song with no bullets: it scores <see cref="Points"/> in its first second and is cleared by
/// anyone who waits, so a test can play it to its end and read back the record it leaves.
/// </summary>
public class GameLogic : BaseGameLogic
{
    public const int Points = 1230;
    public const double Seconds = 3;

    private readonly CoroutineManager _coroutineManager = new();

    public override IEnumerator LoadContext()
    {
        _coroutineManager.StopAllCoroutines();
        _coroutineManager.RegisterCoroutine(Main());
        yield return null;
    }

    public override void UpdatePlayContext() => _coroutineManager.UpdateAllCoroutines();

    private static IEnumerator Main()
    {
        yield return new WaitForFrames(30);
        GameSystem._Instance!.SetScoreDelta(Points);
    }
}

/// <summary>Brings the song's music (silence) when the program loads this assembly.</summary>
internal static class Install
{
    [ModuleInitializer]
    internal static void Init() =>
        GameBoot.Configuring += runtime => runtime.Resources.Register("Sounds/ShortSong", new SilentClip("ShortSong", GameLogic.Seconds));
}

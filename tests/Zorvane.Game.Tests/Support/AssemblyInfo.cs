// Test classes run side by side: each runtime holds its own game state, and a test captures its own flow's log
// lines (LogCapture). A class that touches what the process has only once names the collection below.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Zorvane.Game.Tests.Support;

/// <summary>
/// Classes that run alone, after the others: those that count the process's screenshot names handed out but not
/// yet written (one set, as there is one pictures folder), and those that count the bytes their thread allocates
/// in a play: beside other tests a song's retry counted 71 KB on its thread where alone it counts under 32 KB
/// (the cause is not pinned down; the game's own frames allocate nothing either way, as the tests alone show).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}

namespace Zorvane.Sim;

internal static class BenchCommand
{
    public static int Execute(Options o)
    {
        Console.Error.WriteLine("zorvane-sim: bench is not built yet");
        return 1;
    }
}

/*
 * Dispatches the headless runner's command line. The first argument picks a command by its exact
 * name, the rest is parsed against the flags and valued options that command declares, and what
 * its Execute returns becomes the exit code. Usage errors, found here or thrown as
 * OptionException, end in Fail, which prints the help and returns 2.
 */
namespace Zorvane.Sim;

/// <summary>One command of the runner: its name, its help text, the options it knows and what it does.</summary>
internal sealed record SimCommand(string Name, string Usage, string[] Flags, string[] Valued, Func<Options, int> Execute, bool TakesFile = false);

public static class Program
{
    // One line per command; each command lives in a file of its own.
    private static readonly SimCommand[] Commands =
    [
        RunCommand.Command,
        ShapesCommand.Command,
        BenchCommand.Command,
        PrefsKillCommand.Command,
        GamesKillCommand.Command,
        FuzzCommand.Command,
        FaultCommand.Command,
        SyncCommand.Command,
        RenderCommand.Command,
        MixCommand.Command,
        CheckContentCommand.Command,
        ResizeCommand.Command,
        VerifyCommand.Command,
        SeekCommand.Command,
        ReplaysCommand.Command,
        RetryCommand.Command,
        DragSizeCommand.Command,
        GrooveFitCommand.Command,
    ];

    private static string Usage => "Zorvane headless runner\n\n" + string.Join("\n", Commands.Select(c => c.Usage.TrimEnd()));

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            // Help that was asked for succeeds with 0; an empty command line prints the same text
            // but counts as a usage error.
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var command = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command == null) return Fail("unknown command: " + args[0]);
        // Execute runs inside the try as well, because commands throw OptionException from their
        // own option reads and checks after parsing. Other exceptions pass through.
        try
        {
            var options = Options.Parse(args.AsSpan(1), command.Flags, command.Valued);
            if (options.Positional is { } extra && !command.TakesFile) return Fail("unexpected argument: " + extra);
            return command.Execute(options);
        }
        catch (OptionException e)
        {
            return Fail(e.Message);
        }
    }

    internal static int Fail(string message)
    {
        Console.Error.WriteLine("zorvane-sim: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

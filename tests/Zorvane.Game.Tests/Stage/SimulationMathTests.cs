using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Zorvane.Game.Tests.Stage;

/// <summary>
/// A replay must re-simulate bit for bit on every system, so the simulation calls no function of the platform's
/// math library whose last bit may differ between C runtimes or processors, and fuses nothing into a multiply-add:
/// it uses DetMath. Square root, rounding and the four operations are exact everywhere and stay allowed.
/// </summary>
public partial class SimulationMathTests
{
    // The folders whose code decides positions, spawns, hits and score.
    private static readonly string[] SimulationFolders =
        ["src/Zorvane.Game/Stage", "src/Zorvane.Game/Patterns", "src/Zorvane.Game/Bullets", "src/Zorvane.Game/Songs", "src/Zorvane.Engine/Routines"];

    [GeneratedRegex(@"\b(?:MathF|Math|float|double|Single|Double|Vector[234]?|Vector(?:64|128|256|512)(?:<\w+>)?)\s*\.\s*(?:Sin|Cos|Tan|SinCos|SinPi|CosPi|TanPi|SinCosPi|Asin|Acos|Atan|Atan2|AsinPi|AcosPi|AtanPi|Atan2Pi|Sinh|Cosh|Tanh|Asinh|Acosh|Atanh|Pow|Exp|Exp2|Exp10|ExpM1|Exp2M1|Exp10M1|Log|Log2|Log10|LogP1|Log2P1|Log10P1|Cbrt|Hypot|RootN|FusedMultiplyAdd|MultiplyAddEstimate|ReciprocalEstimate|ReciprocalSqrtEstimate)\s*\(|using\s+static\s+System\.Math")]
    private static partial Regex PlatformMath();

    [Theory]
    [InlineData("var (s, c) = MathF.SinCos(a);", true)]
    [InlineData("x = System.Math.Atan2(y, x);", true)]
    [InlineData("var p = float.Pow(2, k);", true)]
    [InlineData("var f = MathF.FusedMultiplyAdd(a, b, c);", true)]
    [InlineData("var v = Vector128.MultiplyAddEstimate(a, b, c);", true)]
    [InlineData("using static System.MathF;", true)]
    [InlineData("var (s, c) = DetMath.SinCos(a);", false)]
    [InlineData("var d = MathF.Sqrt(x * x + y * y);", false)]
    [InlineData("h -= MathF.Floor(h); var m = Math.Max(a, b);", false)]
    public void The_scan_finds_platform_math_and_lets_the_exact_functions_pass(string line, bool found) =>
        Assert.Equal(found, PlatformMath().IsMatch(line));

    [Fact]
    public void The_simulation_calls_no_platform_math_function()
    {
        var root = RepositoryRoot();
        var found = new List<string>();
        foreach (var folder in SimulationFolders)
        {
            var dir = Path.Combine(root, folder);
            Assert.True(Directory.Exists(dir), "no folder " + dir);
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                {
                    if (PlatformMath().IsMatch(lines[i]))
                        found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {lines[i].Trim()}");
                }
            }
        }
        Assert.True(found.Count == 0, "the simulation must use DetMath, not the platform's math library:\n" + string.Join("\n", found));
    }

    private static string RepositoryRoot([CallerFilePath] string file = "")
    {
        var dir = Path.GetDirectoryName(file);
        while (dir != null && !File.Exists(Path.Combine(dir, "Zorvane.slnx"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("no Zorvane.slnx above " + file);
    }
}

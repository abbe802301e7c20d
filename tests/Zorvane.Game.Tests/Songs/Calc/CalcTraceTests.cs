using Zorvane;

namespace Zorvane.Game.Tests.Songs.Calc;

/// <summary>The whole song against its golden trace Calc.trace.gz beside this file (see <see cref="GoldenTraceTests"/>).</summary>
public class CalcTraceTests : GoldenTraceTests
{
    protected override string Song => "Calc";
    protected override StageHarness Start(IReadOnlyList<IStageObserver> observers) => CalcStage.Start(observers: observers);
    protected override string SourceDirectory => Here();
}

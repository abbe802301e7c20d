using Zorvane;

namespace Zorvane.Game.Tests.Songs.TurkishMarch;

/// <summary>The whole song against its golden trace TurkishMarch.trace.gz beside this file (see <see cref="GoldenTraceTests"/>).</summary>
public class TurkishMarchTraceTests : GoldenTraceTests
{
    protected override string Song => "TurkishMarch";
    protected override StageHarness Start(IReadOnlyList<IStageObserver> observers) => TurkishMarchStage.Start(observers: observers);
    protected override string SourceDirectory => Here();
}

using Zorvane;

namespace Zorvane.Game.Tests.Songs.IevanPolkka;

/// <summary>The whole song against its golden trace IevanPolkka.trace.gz beside this file (see <see cref="GoldenTraceTests"/>).</summary>
public class IevanPolkkaTraceTests : GoldenTraceTests
{
    protected override string Song => "IevanPolkka";
    protected override StageHarness Start(IReadOnlyList<IStageObserver> observers) => IevanPolkkaStage.Start(observers: observers);
    protected override string SourceDirectory => Here();
}

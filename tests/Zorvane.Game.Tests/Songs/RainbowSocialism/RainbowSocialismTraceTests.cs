using Zorvane;

namespace Zorvane.Game.Tests.Songs.RainbowSocialism;

/// <summary>The whole song against its golden trace RainbowSocialism.trace.gz beside this file (see <see cref="GoldenTraceTests"/>).</summary>
public class RainbowSocialismTraceTests : GoldenTraceTests
{
    protected override string Song => "RainbowSocialism";
    protected override StageHarness Start(IReadOnlyList<IStageObserver> observers) => RainbowSocialismStage.Start(observers: observers);
    protected override string SourceDirectory => Here();
}

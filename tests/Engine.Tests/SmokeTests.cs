/*
 * Checks that a logged warning is kept as one prefixed line.
 */
namespace Tiltfall.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void LogKeepsLines()
    {
        var log = new EngineLog();
        log.Warning("x");
        Assert.Equal("warning: x", Assert.Single(log.Lines));
    }
}

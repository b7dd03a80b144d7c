using Lantern.Host;

namespace Lantern.Boot.Tests;

public class OversizedConfigTests : BootFixture
{
    // The real lines come first, so only the length can make it fail.
    public override string ConfigText => "ASSET#{asset}\nDEBUG#1\nBUILD#1\n" + new string(' ', 2 << 20);

    [Fact]
    public void AConfigOverOneMegabyteIsAFailedRequestAndIsTriedAgain()
    {
        Boot();
        Assert.True(RunUntil(() => Requests("config.txt") >= 2, 10), "the config was not asked for again");
        Assert.Null(AppFacade.Instance.GetManager<FixManager>());
        lock (Log) Assert.Contains(Log, l => l.text.StartsWith("Failed to Load Config File: ") && l.text.Contains("limit of 1048576 bytes"));
    }
}

using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Tests;

public class NetworkStatusTests
{
    [Fact]
    public void FollowMachine_TheFirstReadGivesTheMachinesState_AndAValueSetMeanwhileWins()
    {
        bool machine = NetworkStatus.MachineHasNetwork();
        using var n = new NetworkStatus();
        n.FollowMachine();
        Assert.Equal(machine, n.Reachable);
        // The first look-up runs on a worker: one still under way when a value is set must not overwrite it.
        for (int i = 0; i < 10; i++)
        {
            n.FollowMachine();
            n.Reachable = !machine;
            Thread.Sleep(30);
            Assert.Equal(!machine, n.Reachable);
        }
    }
}

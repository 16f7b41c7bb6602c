using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Desktop.Tests;

public sealed class DemoAdvertTests
{
    /// <summary>
    /// The kit has to be registered before Install, which returns false in a world without it. The
    /// caller disposes the host.
    /// </summary>
    static (HeadlessHost host, LocalPublisherKit kit) Kit(bool demo)
    {
        var host = new HeadlessHost();
        var kit = new LocalPublisherKit(host.World, new LocalKitOptions { InitializationTime = 0, AdsDemo = demo });
        host.World.SetService<IPublisherKit>(kit);
        Assert.True(DemoAdverts.Install(host.World));
        return (host, kit);
    }

    [Fact]
    public void ARewardedStandInShowsItsCardAndClosesWithTheRewardAfterItsTime()
    {
        var (host, kit) = Kit(demo: true);
        using (host)
        {
            bool? result = null;
            kit.ShowRewarded("ad_rewarded_skip", ok => result = ok);
            host.Step(2);
            Assert.Contains(host.World.GuiCommands, c => c.Text == "Advert");
            Assert.Contains(host.World.GuiCommands, c => c.Text.Contains("rewarded") && c.Text.Contains("ad_rewarded_skip"));
            host.World.Time.TimeScale = 0; // a paused game does not hold the advert open
            // Stops 0.2 s short of the limit, where the callback must not have run; the next 0.3 s
            // passes the limit by about 0.1 s.
            host.RunFor(DemoAdverts.RewardedSeconds - 0.2f);
            Assert.Null(result);
            host.RunFor(0.3f);
            Assert.True(result);
            host.Step(2);
            Assert.DoesNotContain(host.World.GuiCommands, c => c.Text == "Advert");
            Assert.Null(SceneObject.Find("DemoAdvert"));
        }
    }

    [Fact]
    public void InterstitialsShowOnlyInDemoMode()
    {
        foreach (bool demo in new[] { true, false })
        {
            var (host, kit) = Kit(demo);
            using (host)
            {
                kit.ShowInterstitial("ad_interstitial_next_after_completed");
                host.Step(2);
                Assert.Equal(demo, host.World.GuiCommands.Any(c => c.Text == "Advert"));
                // The request is recorded in both modes, so demo mode decides only whether a card
                // is drawn.
                Assert.Single(kit.AdRequests);
            }
        }
    }

    [Fact]
    public void WithoutTheLocalKitNothingIsHooked()
    {
        using var host = new HeadlessHost();
        Assert.False(DemoAdverts.Install(host.World));
    }
}

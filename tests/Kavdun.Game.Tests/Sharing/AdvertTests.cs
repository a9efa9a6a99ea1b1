/*
 * Drives the advert controllers against a scripted advertising service, which records the calls it
 * receives in Calls and answers only when a test tells it to. The usual path is a load or show
 * request, an answer given through ads, then host.Frame() to let the controller act on it, and
 * last a look at the button, the log and the calls. The rewarded video, the interstitial, the
 * banner and the initialiser are covered in turn. The final test runs a match to its end and
 * checks that it asks for no advert by itself.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Screens;

namespace Kavdun.Game.Tests.Sharing;

public sealed class AdvertTests
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedAdvertising ads;

    public AdvertTests()
    {
        // A new instance is built for each test, so calls and log lines start empty. The service
        // is in place before a test creates a controller.
        ads = new ScriptedAdvertising(host.World.Platform.MainLoop);
        host.World.Platform.SetService<IAdvertising>(ads);
    }

    private IEnumerable<string> Log(string start) => host.Log.Lines.Where(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>The watch button on an object of its own, so that it outlives the controller when a test wants.</summary>
    private (RewardedAdsButton Controller, UiButton Button) Rewarded()
    {
        var button = host.World.Create("watch").Add<UiButton>();
        var o = new SceneObject("rewarded");
        // The button is handed over while the component is being added, before the object is
        // spawned. The frame afterwards lets the controller start, and tests then find the button
        // unpressable.
        var controller = o.Add<RewardedAdsButton>(r => r._showAdButton = button);
        host.World.Spawn(o);
        host.Frame();
        return (controller, button);
    }

    [Fact]
    public void The_watch_button_can_be_pressed_only_while_a_loaded_video_waits_and_a_watched_one_fetches_the_next()
    {
        var (rewarded, button) = Rewarded();
        Assert.False(button.Interactable);

        rewarded.LoadAd();
        Assert.Equal(["Loading Ad: Rewarded_Android"], Log("Loading Ad:"));
        Assert.Equal(["load Rewarded_Android"], ads.Calls);
        // The answer alone changes nothing yet: the button is still off on the next line and comes
        // on only after a frame has run.
        ads.Loaded("Rewarded_Android");
        Assert.False(button.Interactable);
        host.Frame();
        Assert.True(button.Interactable);
        Assert.Equal(["Ad Loaded: Rewarded_Android"], Log("Ad Loaded:"));

        button.Click();
        Assert.False(button.Interactable);
        Assert.Equal("show Rewarded_Android", ads.Calls[^1]);

        ads.Completed("Rewarded_Android", AdvertCompletion.Completed);
        host.Frame();
        Assert.Equal(["Rewarded advert completed"], Log("Rewarded advert"));
        // the next video is fetched at once, without a second "Loading Ad" line
        Assert.Equal(["load Rewarded_Android", "show Rewarded_Android", "load Rewarded_Android"], ads.Calls);
        // Still the single line from LoadAd above, although the service has been asked to load
        // twice.
        Assert.Single(Log("Loading Ad:"));
        Assert.False(button.Interactable);
        ads.Loaded("Rewarded_Android");
        host.Frame();
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// In each case the video has been loaded and shown, and only the ending differs. An empty
    /// logLine means that there is no error wording to look for.
    /// </summary>
    [Theory]
    [InlineData("skipped", "")]
    [InlineData("unknown", "")]
    [InlineData("another unit completed", "")]
    [InlineData("show failed", "Error showing Ad Unit Rewarded_Android: Internal - no player")]
    public void A_video_not_watched_through_leaves_the_button_unpressable_and_loads_nothing(string ending, string logLine)
    {
        var (rewarded, button) = Rewarded();
        rewarded.LoadAd();
        ads.Loaded("Rewarded_Android");
        host.Frame();
        button.Click();
        switch (ending)
        {
            case "skipped": ads.Completed("Rewarded_Android", AdvertCompletion.Skipped); break;
            case "unknown": ads.Completed("Rewarded_Android", AdvertCompletion.Unknown); break;
            // The completion is a full one but names a different unit, so it must not count as a
            // reward for this one.
            case "another unit completed": ads.Completed("Rewarded_Android", AdvertCompletion.Completed, answered: "Rewarded_iOS"); break;
            default: ads.ShowFailed("Rewarded_Android", AdvertError.Internal, "no player"); break;
        }
        host.Frame();

        Assert.False(button.Interactable);
        Assert.Equal(["load Rewarded_Android", "show Rewarded_Android"], ads.Calls);
        Assert.Empty(Log("Rewarded advert"));
        if (logLine.Length > 0) Assert.Contains(logLine, host.Log.Lines);
    }

    [Fact]
    public void A_failed_load_is_logged_and_leaves_the_button_unpressable()
    {
        var (rewarded, button) = Rewarded();
        rewarded.LoadAd();
        ads.LoadFailed("Rewarded_Android", AdvertError.NoFill, "nothing to show");
        host.Frame();
        Assert.False(button.Interactable);
        Assert.Contains("Error loading Ad Unit Rewarded_Android: NoFill - nothing to show", host.Log.Lines);
    }

    [Fact]
    public void A_loaded_callback_for_another_unit_is_logged_but_does_not_enable_the_button()
    {
        var (rewarded, button) = Rewarded();
        rewarded.LoadAd();
        ads.Loaded("Rewarded_Android", answered: "Rewarded_iOS");
        host.Frame();

        Assert.Equal(["Ad Loaded: Rewarded_iOS"], Log("Ad Loaded:"));
        Assert.False(button.Interactable);
        // A click on a button that is not interactable must not reach the show handler.
        button.Click();
        Assert.DoesNotContain("show Rewarded_Android", ads.Calls);
    }

    [Fact]
    public void Every_load_hangs_the_show_on_the_button_once_and_destroying_the_controller_takes_it_off()
    {
        var (rewarded, button) = Rewarded();
        rewarded.LoadAd();
        for (int round = 0; round < 3; round++)
        {
            // LoadAd is called only once, before the loop; each completed video fetches the next,
            // so the rounds keep the loads coming. A handler added again on each load would make
            // the second round show twice.
            ads.Loaded("Rewarded_Android");
            host.Frame();
            int shows = ads.Calls.Count(c => c == "show Rewarded_Android");
            // the loaded video is shown once per press, however many loads came before
            button.Click();
            Assert.Equal(shows + 1, ads.Calls.Count(c => c == "show Rewarded_Android"));
            ads.Completed("Rewarded_Android", AdvertCompletion.Completed);
            host.Frame();
        }
        // Loaded once more so that the button is ready before its controller is destroyed. The
        // button lives on another object and can still be clicked afterwards.
        ads.Loaded("Rewarded_Android");
        host.Frame();

        host.World.Destroy(rewarded.Object);
        host.Frame();
        int before = ads.Calls.Count;
        button.Click();
        Assert.Equal(before, ads.Calls.Count);
    }

    /// <summary>
    /// The first case has no controllers, so nothing may follow the initialisation. The second
    /// expects the loads in the order rewarded, interstitial, banner, and the game id and test mode
    /// that go with an iPhone.
    /// </summary>
    [Theory]
    [InlineData(false, false, "initialize 1234567 test=False", new string[0])]
    [InlineData(true, true, "initialize 7654321 test=True", new[] { "load Rewarded_Android", "load Interstitial_iOS", "banner load Banner_Android" })]
    public void The_initialiser_starts_the_service_and_then_has_the_controllers_it_knows_load(
        bool iPhone, bool withControllers, string initialize, string[] loads)
    {
        host.World.Platform.IsIPhone = iPhone;
        var o = new SceneObject(ObjectNames.RewardButton);
        var init = o.Add<AdsInitializer>(a =>
        {
            a._androidGameId = "1234567";
            a._iOSGameId = "7654321";
            a._testMode = iPhone;
        });
        if (withControllers)
        {
            init.rewardedAdsButton = o.Add<RewardedAdsButton>();
            init.interstitialAdsButton = o.Add<InterstitialAdsButton>();
            init.bannerAdsButton = o.Add<BannerAdsButton>();
        }
        host.World.Spawn(o);
        host.Frame();
        // Drops what was recorded while the objects started, such as the banner's position, so
        // that the initialisation is the first call and Skip(1) leaves just the loads.
        ads.Calls.Clear();

        init.InitializeAds();
        Assert.Equal([initialize], ads.Calls);
        ads.Initialized();
        host.Frame();

        Assert.Equal(["Advertising service initialisation complete."], Log("Advertising service"));
        Assert.Equal(loads, ads.Calls.Skip(1));
    }

    [Fact]
    public void The_interstitial_logs_its_own_wording_of_a_failed_load_and_is_not_reloaded_after_a_show()
    {
        var o = new SceneObject("interstitial");
        var interstitial = o.Add<InterstitialAdsButton>();
        host.World.Spawn(o);
        host.Frame();

        interstitial.LoadAd();
        ads.LoadFailed("Interstitial_Android", AdvertError.NoFill, "no fill");
        interstitial.ShowAd();
        ads.ShowFailed("Interstitial_Android", AdvertError.NotReady, "not loaded");
        host.Frame();
        ads.Completed("Interstitial_Android", AdvertCompletion.Completed);
        host.Frame();

        // "Showing Ad" comes before the load error because both requests log at once, while the
        // failures wait for the next frame.
        Assert.Equal([
            "Loading Ad: Interstitial_Android",
            "Showing Ad: Interstitial_Android",
            "Error loading Ad Unit: Interstitial_Android - NoFill - no fill",
            "Error showing Ad Unit Interstitial_Android: NotReady - not loaded",
        ], host.Log.Lines);
        // The completion reported last brings no second load, unlike the rewarded video's.
        Assert.Equal(["load Interstitial_Android", "show Interstitial_Android"], ads.Calls);
    }

    [Fact]
    public void The_banner_is_shown_once_it_has_loaded_and_hidden_with_its_object()
    {
        var o = new SceneObject("banner");
        var banner = o.Add<BannerAdsButton>(b => b._bannerPosition = BannerPosition.TopRight);
        host.World.Spawn(o);
        host.Frame();
        // The position is sent when the object starts, before a load has been asked for.
        Assert.Equal(["position TopRight"], ads.Calls);

        banner.LoadBanner();
        host.Frame();
        Assert.Equal("banner load Banner_Android", ads.Calls[^1]);
        ads.BannerLoaded();
        host.Frame();
        Assert.Equal(["Banner loaded"], host.Log.Lines);
        Assert.Equal("banner show Banner_Android", ads.Calls[^1]);

        host.World.Destroy(o);
        host.Frame();
        // Destroying the object only hides the banner; the service is told not to destroy it.
        Assert.Equal("banner hide destroy=False", ads.Calls[^1]);
    }

    [Fact]
    public void A_banner_that_fails_to_load_is_logged_and_not_shown()
    {
        var o = new SceneObject("banner");
        var banner = o.Add<BannerAdsButton>();
        host.World.Spawn(o);
        host.Frame();
        banner.LoadBanner();
        ads.BannerFailed("no network");
        host.Frame();
        Assert.Equal(["Banner Error: no network"], host.Log.Lines);
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("banner show", StringComparison.Ordinal));
    }

    [Fact]
    public void A_whole_match_to_its_end_starts_no_advert_and_its_offer_waits_unpressable()
    {
        // This local host takes the place of the field, so the match needs a scripted service of
        // its own, set before the steps that end it.
        var host = ScreensHost.Ending(10, 5);
        var match = new ScriptedAdvertising(host.World.Platform.MainLoop);
        host.World.Platform.SetService<IAdvertising>(match);
        host.Step(400);

        Assert.Empty(match.Calls);
        var offer = host.Control().reward.Child(ObjectNames.RewardButton);
        Assert.NotNull(offer.Get<AdsInitializer>());
        // Without a loaded video the button stays off, even though the initialiser sits on the
        // same object.
        Assert.False(offer.Get<UiButton>()!.Interactable);
    }
}

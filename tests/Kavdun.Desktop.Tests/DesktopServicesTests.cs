using Kavdun.Desktop;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>The desktop's share sheet and advert stand-in, run headless: what they write and how they answer.</summary>
public sealed class DesktopServicesTests
{
    [Fact]
    public void A_saved_picture_never_takes_the_name_of_an_earlier_one()
    {
        var folder = Directory.CreateTempSubdirectory("kavdun-pictures-").FullName;
        try
        {
            var picture = Path.Combine(folder, "source.png");
            var pictures = Path.Combine(folder, "Pictures");
            // Both saves use the same time, so both want the same file name and the second has to
            // take " (2)". The source is overwritten between them, so the contents show which save
            // wrote which file. The Pictures folder is not made here; SaveUnique has to create it.
            var when = new DateTime(2026, 5, 4, 3, 2, 1);
            File.WriteAllBytes(picture, [1, 2, 3]);
            var first = DesktopShareSheet.SaveUnique(picture, pictures, when);
            File.WriteAllBytes(picture, [4, 5]);
            var second = DesktopShareSheet.SaveUnique(picture, pictures, when);

            Assert.Equal("Kavdun 2026-05-04 03.02.01.png", Path.GetFileName(first));
            Assert.Equal("Kavdun 2026-05-04 03.02.01 (2).png", Path.GetFileName(second));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(first));
            Assert.Equal([4, 5], File.ReadAllBytes(second));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A relative XDG_PICTURES_DIR is treated like an unset one and gives way to Pictures under
    /// HOME.
    /// </summary>
    [Theory]
    [InlineData("/srv/pics", "/home/ana", "/srv/pics")]
    [InlineData(null, "/home/ana", "/home/ana/Pictures")]
    [InlineData("relative/pics", "/home/ana", "/home/ana/Pictures")]
    public void Pictures_go_to_the_xdg_pictures_folder_else_to_pictures_at_home(string? xdg, string home, string expected) =>
        Assert.Equal(expected, DesktopShareSheet.DefaultPicturesFolder(v => v switch
        {
            "XDG_PICTURES_DIR" => xdg,
            "HOME" => home,
            _ => null,
        }));

    /// <summary>
    /// One object serves all three listener interfaces, so Heard keeps initialization, load and
    /// show events in the single order in which they arrived. Messages are left out; errors are
    /// recorded by name.
    /// </summary>
    private sealed class Listener : IAdvertInitListener, IAdvertLoadListener, IAdvertShowListener
    {
        public List<string> Heard { get; } = new();
        public void Initialized() => Heard.Add("initialized");
        public void InitializationFailed(AdvertError error, string message) => Heard.Add("init failed " + error);
        public void Loaded(string adUnitId) => Heard.Add("loaded " + adUnitId);
        public void LoadFailed(string adUnitId, AdvertError error, string message) => Heard.Add($"load failed {adUnitId} {error}");
        public void ShowFailed(string adUnitId, AdvertError error, string message) => Heard.Add($"show failed {adUnitId} {error}");
        public void ShowStarted(string adUnitId) => Heard.Add("started " + adUnitId);
        public void ShowClicked(string adUnitId) => Heard.Add("clicked " + adUnitId);
        public void ShowCompleted(string adUnitId, AdvertCompletion completion) => Heard.Add($"completed {adUnitId} {completion}");
    }

    /// <summary>
    /// Failure is set before Initialize, so it holds for every later call. One frame is run before
    /// returning, so callers find "initialized" already heard and can compare Heard from a known
    /// start.
    /// </summary>
    private static (HeadlessHost Host, DesktopAdvertising Ads, Listener Listener) StandIn(AdvertFailure failure)
    {
        var host = new HeadlessHost();
        KavdunGame.Register(host.World);
        // a scene of its own, which nothing replaces while the countdown runs
        host.World.RegisterScene("stand-in", _ => { });
        host.Load("stand-in");
        var ads = new DesktopAdvertising(host.World, host.Log, _ => { }) { Failure = failure };
        var listener = new Listener();
        ads.Initialize("1234567", false, listener);
        host.Frame();
        return (host, ads, listener);
    }

    /// <summary>
    /// The watched time becomes frames at 60 a second: 0.5 gives 30 and the card counts as skipped,
    /// 6.0 gives 360 and it counts as completed. The two failure rows use 6.0 as well, so a late
    /// answer has time to arrive.
    /// </summary>
    [Theory]
    [InlineData(AdvertFailure.None, 0.5, "completed Rewarded_Android Skipped")]
    [InlineData(AdvertFailure.None, 6.0, "completed Rewarded_Android Completed")]
    [InlineData(AdvertFailure.Load, 6.0, "load failed Rewarded_Android NoFill")]
    [InlineData(AdvertFailure.Show, 6.0, "show failed Rewarded_Android Internal")]
    public void The_advert_stand_in_answers_on_a_later_frame_and_a_card_closed_early_counts_as_skipped(
        AdvertFailure failure, double watched, string last)
    {
        var (host, ads, listener) = StandIn(failure);
        ads.Load("Rewarded_Android", listener);
        // Load has been called but no frame has run since, so its answer must not be here yet.
        Assert.Equal(["initialized"], listener.Heard);
        host.Frame();
        ads.Show("Rewarded_Android", listener);
        host.Frame((int)(watched * 60));

        var card = host.Find("_obj_advert");
        // In the failure rows there may be no card, and then nothing is clicked. Otherwise the
        // click lands on the middle of its close button, and the next frame lets the click take
        // effect before the card is checked to be gone.
        if (card != null) host.ClickCanvas(card.FindChild("close")!.Get<UiRect>()!.Center);
        host.Frame();
        Assert.Contains(last, listener.Heard);
        Assert.Null(host.Find("_obj_advert"));
    }

    [Fact]
    public void The_stand_in_banner_is_a_strip_at_its_position_until_it_is_hidden()
    {
        var (host, ads, _) = StandIn(AdvertFailure.None);
        var heard = new List<string>();
        ads.SetBannerPosition(BannerPosition.TopCenter);
        ads.LoadBanner("Banner_Android", new BannerLoadCallbacks(() => heard.Add("loaded"), m => heard.Add("failed")));
        host.Frame();
        ads.ShowBanner("Banner_Android", new BannerShowCallbacks(Hidden: () => heard.Add("hidden"), Shown: () => heard.Add("shown")));
        host.Frame();

        var strip = host.Find("_obj_bannerAdvert")!.Get<UiRect>()!;
        // Canvas coordinates have their origin in the middle with y upwards, so the top edge is at
        // half the height. The strip's centre plus half its own height must reach it.
        Assert.Equal(Canvas.Height / 2f, strip.Center.Y + strip.CanvasSize.Y / 2f, 0.01f);
        ads.HideBanner(false);
        host.Frame();
        Assert.Null(host.Find("_obj_bannerAdvert"));
        // The exact list also shows that "hidden" was not heard before HideBanner and that loading
        // did not fail.
        Assert.Equal(["loaded", "shown", "hidden"], heard);
    }

    /// <summary>
    /// Rows in order: the flag alone, the variable alone, the flag's none winning over the
    /// variable's load, and an unknown word. A null expectation marks the row that must be
    /// rejected.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads-fail", "show" }, null, "show")]
    [InlineData(new string[0], "load", "load")]
    [InlineData(new[] { "--ads-fail", "none" }, "load", "none")]
    [InlineData(new[] { "--ads-fail", "sometimes" }, null, null)]
    public void The_stand_in_is_told_to_fail_by_flag_or_variable(string[] args, string? variable, string? expected)
    {
        var folders = new UserFolders("/cfg/kavdun", "/cache/kavdun", "/data/kavdun", "/state/kavdun");
        var outcome = DesktopSettings.Parse(args, n => n == "KAVDUN_ADS_FAIL" ? variable : null, folders);
        if (expected == null)
        {
            Assert.Contains("not one of load, show, none", Assert.IsType<DesktopSettings.Invalid>(outcome).Message);
            return;
        }
        var settings = Assert.IsType<DesktopSettings.Run>(outcome).Settings;
        // The enum's name is lower-cased to match the word used on the command line, so Show
        // compares as "show".
        Assert.Equal(expected, settings.AdsFail.ToString().ToLowerInvariant());
        Assert.Equal("https://tallowlane.games/kavdun", settings.ShareLink);
        Assert.Equal(("", "Rewarded_Android", "Interstitial_iOS"), (settings.AdsGameIdAndroid, settings.AdsRewardedAndroid, settings.AdsInterstitialIOS));
    }
}

/*
 * Puts a banner on screen through the platform's advertising service. LoadBanner starts the load,
 * and a successful answer runs OnBannerLoaded, which goes straight on to ShowBannerAd. OnStart
 * must have run before LoadBanner, because it fills in the unit id that both loading and showing
 * pass on.
 */
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The banner: shown as soon as it has loaded, and taken off the screen with its object.</summary>
public sealed class BannerAdsButton : Behaviour
{
    /// <summary>
    /// Copied into the instance field when a behaviour is constructed, so a later change reaches
    /// only behaviours built after it.
    /// </summary>
    public static string AndroidUnitId { get; set; } = "Banner_Android";
    public static string IOSUnitId { get; set; } = "Banner_iOS";

    public UiButton? _loadBannerButton, _showBannerButton, _hideBannerButton;
    public BannerPosition _bannerPosition = BannerPosition.BottomCenter;
    public string _androidAdUnitId = AndroidUnitId;
    public string _iOSAdUnitId = IOSUnitId;
    private string _adUnitId = "";

    /// <summary>
    /// Looked up at each use; null means there is no advertising service, and the calls made
    /// through it then do nothing.
    /// </summary>
    private IAdvertising? Service => World.Platform.GetService<IAdvertising>();

    protected override void OnStart()
    {
        _adUnitId = _androidAdUnitId;
        Service?.SetBannerPosition(_bannerPosition);
    }

    public void LoadBanner() =>
        Service?.LoadBanner(_adUnitId, new BannerLoadCallbacks(
            // an answer that comes after the object has gone shows nothing
            () => { if (Object.IsAlive()) OnBannerLoaded(); },
            message => { if (Object.IsAlive()) OnBannerError(message); }));

    public void OnBannerLoaded()
    {
        World.Platform.Log.Write("Banner loaded");
        ShowBannerAd();
    }

    public void OnBannerError(string message) => World.Platform.Log.Write("Banner Error: " + message);

    public void ShowBannerAd() =>
        Service?.ShowBanner(_adUnitId, new BannerShowCallbacks(OnBannerClicked, OnBannerHidden, OnBannerShown));

    public void HideBannerAd() => Service?.HideBanner(false);

    public void OnBannerClicked() { }

    public void OnBannerShown() { }

    public void OnBannerHidden() { }

    /// <summary>
    /// The banner is shown by the service, so it has to be told to hide it when this object goes.
    /// </summary>
    protected override void OnDestroyed() => HideBannerAd();
}

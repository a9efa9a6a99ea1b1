using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The banner: shown as soon as it has loaded, and taken off the screen with its object.</summary>
public sealed class BannerAdsButton : GameBehaviour
{
    public const string DefaultAndroidUnitId = "Banner_Android";
    public const string DefaultIOSUnitId = "Banner_iOS";

    public UiButton? _loadBannerButton, _showBannerButton, _hideBannerButton;
    public BannerPosition _bannerPosition = BannerPosition.BottomCenter;
    // null: the units the host gave the game
    public string? _androidAdUnitId;
    public string? _iOSAdUnitId;
    private string _adUnitId = "";

    /// <summary>
    /// Looked up at each use; null means there is no advertising service, and the calls made
    /// through it then do nothing.
    /// </summary>
    private IAdvertising? Service => World.Platform.GetService<IAdvertising>();

    protected override void OnStart()
    {
        _adUnitId = _androidAdUnitId ?? World.Options().AdsBannerAndroid;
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

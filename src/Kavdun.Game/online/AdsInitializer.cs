using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Starts the advertising service when something asks for it (the continue offer, or a control of a scene), then
/// has the controllers it knows load their adverts. Nothing calls it on its own: a scene load shows no advert.
/// </summary>
public sealed class AdsInitializer : GameBehaviour, IAdvertInitListener
{
    // null: the account's game ids the host gave the game
    public string? _androidGameId;
    public string? _iOSGameId;
    public bool _testMode;
    private string _gameId = "";
    public RewardedAdsButton? rewardedAdsButton;
    public InterstitialAdsButton? interstitialAdsButton;
    public BannerAdsButton? bannerAdsButton;

    public void InitializeAds()
    {
        _gameId = World.Platform.IsIPhone
            ? _iOSGameId ?? World.Options().AdsGameIdIOS
            : _androidGameId ?? World.Options().AdsGameIdAndroid;
        // a machine without an advertising service simply shows none
        World.Platform.GetService<IAdvertising>()?.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete()
    {
        World.Platform.Log.Write("Advertising service initialisation complete.");
        // a controller whose object has gone since the scene was built is no controller at all
        if (rewardedAdsButton.IsAlive()) rewardedAdsButton.LoadAd();
        if (interstitialAdsButton.IsAlive()) interstitialAdsButton.LoadAd();
        if (bannerAdsButton.IsAlive()) bannerAdsButton.LoadBanner();
    }

    public void OnInitializationFailed(AdvertError error, string message) { }

    void IAdvertInitListener.Initialized()
    {
        // the answer may come after the scene that asked has gone
        if (Object.IsAlive()) OnInitializationComplete();
    }

    void IAdvertInitListener.InitializationFailed(AdvertError error, string message) => OnInitializationFailed(error, message);
}

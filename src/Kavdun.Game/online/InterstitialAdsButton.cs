/*
 * Passes one advert unit id to the platform's advertising service and takes the service's answers
 * back through two listener interfaces. The id is settled in OnAwake, so LoadAd and ShowAd rely on
 * that having run. Each answer arrives at an explicit interface member, which forwards it to the
 * matching public handler only while the scene object is alive.
 */
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>A full-screen advert between screens: loaded and shown when a control asks, never reloaded by itself.</summary>
public sealed class InterstitialAdsButton : GameBehaviour, IAdvertLoadListener, IAdvertShowListener
{
    public const string DefaultAndroidUnitId = "Interstitial_Android";
    public const string DefaultIOSUnitId = "Interstitial_iOS";

    // null: the units the host gave the game
    public string? _androidAdUnitId;
    public string? _iOsAdUnitId;
    private string _adUnitId = "";

    /// <summary>
    /// The platform picks the pair, then a unit set on the component wins over the host's option,
    /// which is read only when that field is null.
    /// </summary>
    protected override void OnAwake() => _adUnitId = World.Platform.IsIPhone
        ? _iOsAdUnitId ?? World.Options().AdsInterstitialIOS
        : _androidAdUnitId ?? World.Options().AdsInterstitialAndroid;

    /// <summary>
    /// Looked up afresh on each use; where the platform has no advertising service this is null,
    /// and LoadAd and ShowAd then only write their log line.
    /// </summary>
    private IAdvertising? Service => World.Platform.GetService<IAdvertising>();

    public void LoadAd()
    {
        World.Platform.Log.Write("Loading Ad: " + _adUnitId);
        Service?.Load(_adUnitId, this);
    }

    public void ShowAd()
    {
        World.Platform.Log.Write("Showing Ad: " + _adUnitId);
        Service?.Show(_adUnitId, this);
    }

    /// <summary>
    /// A finished load does not lead to a show; that takes a separate ShowAd call.
    /// </summary>
    public void OnAdsAdLoaded(string adUnitId) { }

    public void OnAdsFailedToLoad(string adUnitId, AdvertError error, string message) =>
        World.Platform.Log.Write("Error loading Ad Unit: " + adUnitId + " - " + error + " - " + message);

    public void OnAdsShowFailure(string adUnitId, AdvertError error, string message) =>
        World.Platform.Log.Write("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);

    public void OnAdsShowStart(string adUnitId) { }

    public void OnAdsShowClick(string adUnitId) { }

    public void OnAdsShowComplete(string adUnitId, AdvertCompletion showCompletionState) { }

    /// <summary>
    /// The service holds this listener while it works, so an answer can come after the object has
    /// gone; it is then dropped, log line included.
    /// </summary>
    void IAdvertLoadListener.Loaded(string adUnitId) { if (Object.IsAlive()) OnAdsAdLoaded(adUnitId); }
    void IAdvertLoadListener.LoadFailed(string adUnitId, AdvertError error, string message) { if (Object.IsAlive()) OnAdsFailedToLoad(adUnitId, error, message); }
    void IAdvertShowListener.ShowFailed(string adUnitId, AdvertError error, string message) { if (Object.IsAlive()) OnAdsShowFailure(adUnitId, error, message); }
    void IAdvertShowListener.ShowStarted(string adUnitId) { if (Object.IsAlive()) OnAdsShowStart(adUnitId); }
    void IAdvertShowListener.ShowClicked(string adUnitId) { if (Object.IsAlive()) OnAdsShowClick(adUnitId); }
    void IAdvertShowListener.ShowCompleted(string adUnitId, AdvertCompletion completion) { if (Object.IsAlive()) OnAdsShowComplete(adUnitId, completion); }
}

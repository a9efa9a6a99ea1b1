using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The rewarded video of the continue offer: its button can be pressed only while a loaded video waits, and a
/// video watched to the end fetches the next one.
/// </summary>
public sealed class RewardedAdsButton : GameBehaviour, IAdvertLoadListener, IAdvertShowListener
{
    public const string DefaultAndroidUnitId = "Rewarded_Android";
    public const string DefaultIOSUnitId = "Rewarded_iOS";

    public UiButton? _showAdButton;
    // null: the units the host gave the game
    public string? _androidAdUnitId;
    public string? _iOSAdUnitId;
    private string _adUnitId = "";
    // the press may show the video once: a second load must not hang a second ShowAd on the same button
    private bool showListenerAdded;

    protected override void OnAwake()
    {
        _adUnitId = _androidAdUnitId ?? World.Options().AdsRewardedAndroid;
        if (_showAdButton != null) _showAdButton.Interactable = false;
    }

    private IAdvertising? Service => World.Platform.GetService<IAdvertising>();

    public void LoadAd()
    {
        World.Platform.Log.Write("Loading Ad: " + _adUnitId);
        Service?.Load(_adUnitId, this);
    }

    public void OnAdsAdLoaded(string adUnitId)
    {
        World.Platform.Log.Write("Ad Loaded: " + adUnitId);
        // Answers for another unit id are ignored, so they cannot unlock this button; the
        // comparison is exact, including case.
        if (!string.Equals(adUnitId, _adUnitId, StringComparison.Ordinal) || _showAdButton == null) return;
        // The first load adds the listener and sets the flag; the second and later loads skip this
        // and only unlock the button.
        if (!showListenerAdded)
        {
            _showAdButton.AddListener(ShowAd);
            showListenerAdded = true;
        }
        _showAdButton.Interactable = true;
    }

    public void ShowAd()
    {
        // Locked before the request, so a second press cannot ask for the same video again; in
        // this class only OnAdsAdLoaded unlocks it.
        if (_showAdButton != null) _showAdButton.Interactable = false;
        Service?.Show(_adUnitId, this);
    }

    public void OnAdsShowComplete(string adUnitId, AdvertCompletion showCompletionState)
    {
        // Any other ending, such as a video not watched to the end, requests no new load here, and
        // the button stays locked until LoadAd is called and answered.
        if (!string.Equals(adUnitId, _adUnitId, StringComparison.Ordinal) || showCompletionState != AdvertCompletion.Completed) return;
        World.Platform.Log.Write("Rewarded advert completed");
        Service?.Load(_adUnitId, this);
    }

    public void OnAdsFailedToLoad(string adUnitId, AdvertError error, string message) =>
        World.Platform.Log.Write("Error loading Ad Unit " + adUnitId + ": " + error + " - " + message);

    public void OnAdsShowFailure(string adUnitId, AdvertError error, string message) =>
        World.Platform.Log.Write("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);

    public void OnAdsShowStart(string adUnitId) { }

    public void OnAdsShowClick(string adUnitId) { }

    protected override void OnDestroyed()
    {
        // Clears every listener on the button, including any added elsewhere; the flag is reset
        // with it so that it still tells whether ShowAd is attached.
        _showAdButton?.RemoveAllListeners();
        showListenerAdded = false;
    }

    // answers that come after the object has gone touch nothing
    void IAdvertLoadListener.Loaded(string adUnitId) { if (Object.IsAlive()) OnAdsAdLoaded(adUnitId); }
    void IAdvertLoadListener.LoadFailed(string adUnitId, AdvertError error, string message) { if (Object.IsAlive()) OnAdsFailedToLoad(adUnitId, error, message); }
    void IAdvertShowListener.ShowFailed(string adUnitId, AdvertError error, string message) { if (Object.IsAlive()) OnAdsShowFailure(adUnitId, error, message); }
    void IAdvertShowListener.ShowStarted(string adUnitId) { if (Object.IsAlive()) OnAdsShowStart(adUnitId); }
    void IAdvertShowListener.ShowClicked(string adUnitId) { if (Object.IsAlive()) OnAdsShowClick(adUnitId); }
    void IAdvertShowListener.ShowCompleted(string adUnitId, AdvertCompletion completion) { if (Object.IsAlive()) OnAdsShowComplete(adUnitId, completion); }
}

namespace Kavdun.Engine;

public enum BannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    Center,
}

/// <summary>What went wrong in the advertising service; written to logs by name.</summary>
public enum AdvertError
{
    Unknown,
    NotInitialized,
    InvalidArgument,
    NoFill,
    NotReady,
    AlreadyShowing,
    Internal,
}

/// <summary>How a full-screen advert was closed.</summary>
public enum AdvertCompletion
{
    Skipped,
    Completed,
    Unknown,
}

public interface IAdvertInitListener
{
    void Initialized();
    void InitializationFailed(AdvertError error, string message);
}

public interface IAdvertLoadListener
{
    void Loaded(string adUnitId);
    void LoadFailed(string adUnitId, AdvertError error, string message);
}

public interface IAdvertShowListener
{
    void ShowFailed(string adUnitId, AdvertError error, string message);
    void ShowStarted(string adUnitId);
    void ShowClicked(string adUnitId);
    void ShowCompleted(string adUnitId, AdvertCompletion completion);
}

/// <summary>Callbacks of one banner load: exactly one of the two is called.</summary>
public sealed record BannerLoadCallbacks(Action Loaded, Action<string> Failed);

/// <summary>Callbacks of a banner on screen.</summary>
public sealed record BannerShowCallbacks(Action? Clicked = null, Action? Hidden = null, Action? Shown = null);

/// <summary>
/// Banners, interstitials and rewarded videos. Every call is answered later, through its listener or callbacks,
/// posted on <see cref="Platform.MainLoop"/>: never during the call itself and never on another thread.
/// </summary>
public interface IAdvertising
{
    /// <summary>Answers once: initialised or failed.</summary>
    void Initialize(string gameId, bool testMode, IAdvertInitListener listener);
    /// <summary>Answers once, with the same unit id: loaded or failed.</summary>
    void Load(string adUnitId, IAdvertLoadListener listener);
    /// <summary>Started, maybe clicked, and completed; or failed.</summary>
    void Show(string adUnitId, IAdvertShowListener listener);
    /// <summary>Where the next banner shown goes.</summary>
    void SetBannerPosition(BannerPosition position);
    void LoadBanner(string adUnitId, BannerLoadCallbacks callbacks);
    void ShowBanner(string adUnitId, BannerShowCallbacks callbacks);
    /// <summary>Takes the banner off the screen; without destroying it, it can be shown again.</summary>
    void HideBanner(bool destroy);
}

namespace Kavdun.Engine;

/// <summary>How a share sheet ended.</summary>
public enum ShareResult
{
    Unknown,
    Shared,
    NotShared,
}

/// <summary>
/// Offers a result to the player's other programs. <see cref="Show"/> is called on the main loop; the sheet
/// answers the request's result handler exactly once, posted through <see cref="Platform.MainLoop"/>.
/// </summary>
public interface IShareSheet
{
    void Show(ShareRequest request);
}

/// <summary>
/// One thing to share: files, a subject, a text and a link, and who hears how it ended. Built with its setters in
/// any order and handed over with <see cref="Show"/>.
/// </summary>
public sealed class ShareRequest(IShareSheet? sheet, MainLoop mainLoop)
{
    private readonly List<(string Path, string? ContentType)> files = new();
    private bool shown;

    public IReadOnlyList<(string Path, string? ContentType)> Files => files;
    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";
    public string Link { get; private set; } = "";
    public Action<ShareResult, string>? ResultHandler { get; private set; }
    /// <summary>Where the sheet's answer goes, so that it reaches the game on its own thread.</summary>
    public MainLoop MainLoop { get; } = mainLoop;

    public ShareRequest AddFile(string path, string? contentType = null)
    {
        files.Add((path, contentType));
        return this;
    }

    public ShareRequest SetSubject(string subject) { Subject = subject ?? ""; return this; }
    public ShareRequest SetText(string text) { Text = text ?? ""; return this; }
    public ShareRequest SetLink(string link) { Link = link ?? ""; return this; }
    public ShareRequest SetResultHandler(Action<ShareResult, string> handler) { ResultHandler = handler; return this; }

    /// <summary>Opens the sheet once. With no sheet on this machine the handler still hears, as Unknown, so a
    /// caller waiting for an answer is never left waiting.</summary>
    public void Show()
    {
        if (shown) return;
        shown = true;
        if (sheet != null) sheet.Show(this);
        else Answer(ShareResult.Unknown, "");
    }

    /// <summary>For sheets: delivers the result on the main loop.</summary>
    public void Answer(ShareResult result, string app)
    {
        var handler = ResultHandler;
        if (handler != null) MainLoop.Post(() => handler(result, app ?? ""));
    }
}

/// <summary>A plain text clipboard shared with the rest of the desktop.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

// ---------- adverts ----------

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

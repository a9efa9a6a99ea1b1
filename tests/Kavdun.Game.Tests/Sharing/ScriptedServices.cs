using Kavdun.Engine;

namespace Kavdun.Game.Tests.Sharing;

/// <summary>A share sheet that keeps every request and answers only when the test says so.</summary>
internal sealed class ScriptedShareSheet : IShareSheet
{
    public List<ShareRequest> Requests { get; } = new();

    public void Show(ShareRequest request) => Requests.Add(request);
}

/// <summary>
/// An advertising service that writes down every call and answers, through the main loop as the real one must,
/// only when the test says so.
/// </summary>
internal sealed class ScriptedAdvertising(MainLoop mainLoop) : IAdvertising
{
    private IAdvertInitListener? init;
    private readonly Dictionary<string, IAdvertLoadListener> loads = new();
    private readonly Dictionary<string, IAdvertShowListener> shows = new();
    private BannerLoadCallbacks? bannerLoad;

    public List<string> Calls { get; } = new();

    public void Initialize(string gameId, bool testMode, IAdvertInitListener listener)
    {
        Calls.Add($"initialize {gameId} test={testMode}");
        init = listener;
    }

    public void Load(string adUnitId, IAdvertLoadListener listener)
    {
        Calls.Add("load " + adUnitId);
        loads[adUnitId] = listener;
    }

    public void Show(string adUnitId, IAdvertShowListener listener)
    {
        Calls.Add("show " + adUnitId);
        shows[adUnitId] = listener;
    }

    public void SetBannerPosition(BannerPosition position) => Calls.Add("position " + position);

    public void LoadBanner(string adUnitId, BannerLoadCallbacks callbacks)
    {
        Calls.Add("banner load " + adUnitId);
        bannerLoad = callbacks;
    }

    public void ShowBanner(string adUnitId, BannerShowCallbacks callbacks) => Calls.Add("banner show " + adUnitId);

    public void HideBanner(bool destroy) => Calls.Add($"banner hide destroy={destroy}");

    public void Initialized() => mainLoop.Post(init!.Initialized);

    /// <summary>Answers the load of <paramref name="requested"/> as if <paramref name="answered"/> had loaded.</summary>
    public void Loaded(string requested, string? answered = null) => mainLoop.Post(() => loads[requested].Loaded(answered ?? requested));

    public void LoadFailed(string unit, AdvertError error, string message) =>
        mainLoop.Post(() => loads[unit].LoadFailed(unit, error, message));

    public void Completed(string unit, AdvertCompletion completion, string? answered = null) =>
        mainLoop.Post(() => shows[unit].ShowCompleted(answered ?? unit, completion));

    public void ShowFailed(string unit, AdvertError error, string message) =>
        mainLoop.Post(() => shows[unit].ShowFailed(unit, error, message));

    public void BannerLoaded() => mainLoop.Post(bannerLoad!.Loaded);

    public void BannerFailed(string message) => mainLoop.Post(() => bannerLoad!.Failed(message));
}

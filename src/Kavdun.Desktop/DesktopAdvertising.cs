/*
 * Answers advertising calls with scene objects instead of a network, posting each listener answer
 * to the main loop. Full-screen adverts go Initialize, Load, Show: Load marks the unit ready, Show
 * spends that mark and builds a card, and the card's AdvertCard reports how it ended. Banners
 * follow a separate path, where LoadBanner remembers one unit, ShowBanner builds a strip for it
 * and HideBanner takes the strip down. The fields holding the ready units, the strip and the card
 * are what link one call to the next.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>Which calls of the advertising stand-in fail on purpose, to see the game's side of a failure.</summary>
public enum AdvertFailure { None, Load, Show }

/// <summary>
/// The desktop has no advertising network; this stand-in shows what an advert would take up: a full-screen card
/// with a countdown and a close button for interstitials and rewarded videos, a strip for the banner. Closing the
/// card before the countdown ends counts as skipped. Every answer comes through the main loop, in a later frame,
/// as a network's would. Nothing in normal play calls it.
/// </summary>
public sealed class DesktopAdvertising(World world, IDevLog log, Action<string> trace) : IAdvertising
{
    /// <summary>How long a full-screen advert runs before it counts as watched.</summary>
    public const float AdvertSeconds = 5f;

    /// <summary>
    /// Units loaded and not yet shown. Being a set, it grants one viewing even when a unit is
    /// loaded twice before it is shown.
    /// </summary>
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    private bool initialized;
    private BannerPosition bannerPosition = BannerPosition.BottomCenter;
    /// <summary>
    /// The one banner unit that may be shown. It outlasts showing and plain hiding, so the banner
    /// can return without a new load.
    /// </summary>
    private string? bannerLoaded;
    private SceneObject? banner;
    /// <summary>
    /// Not cleared when the card closes; Show asks IsAlive, so a destroyed card no longer blocks
    /// the next one.
    /// </summary>
    private SceneObject? card;

    /// <summary>
    /// Read at each call, so a change takes effect from the next one. Load also fails banner loads,
    /// while Show touches full-screen adverts only.
    /// </summary>
    public AdvertFailure Failure { get; set; }

    private void Post(Action answer) => world.Platform.MainLoop.Post(answer);

    /// <summary>
    /// The flag is set before the listener hears of it, so a Load made straight after this call is
    /// already accepted.
    /// </summary>
    public void Initialize(string gameId, bool testMode, IAdvertInitListener listener)
    {
        initialized = true;
        trace($"ads initialize game={gameId} test={(testMode ? "true" : "false")}");
        Post(listener.Initialized);
    }

    public void Load(string adUnitId, IAdvertLoadListener listener)
    {
        trace($"ads load unit={adUnitId}");
        // Both refusals return before the set is touched, so a unit made ready by an earlier load
        // stays ready.
        if (!initialized) { Post(() => listener.LoadFailed(adUnitId, AdvertError.NotInitialized, "the advertising service was not initialised")); return; }
        if (Failure == AdvertFailure.Load) { Post(() => listener.LoadFailed(adUnitId, AdvertError.NoFill, "no advert to load (told to fail)")); return; }
        loaded.Add(adUnitId);
        Post(() => listener.Loaded(adUnitId));
    }

    public void Show(string adUnitId, IAdvertShowListener listener)
    {
        trace($"ads show unit={adUnitId}");
        // The first match wins. Showing a unit again while its own card is up gives NotReady,
        // because its load is already spent; AlreadyShowing needs a unit that is loaded while a
        // card is up. A refused show does not spend the load.
        AdvertError? error = Failure == AdvertFailure.Show ? AdvertError.Internal
            : !loaded.Contains(adUnitId) ? AdvertError.NotReady
            : card.IsAlive() ? AdvertError.AlreadyShowing : null;
        if (error is { } e)
        {
            Post(() => listener.ShowFailed(adUnitId, e, e == AdvertError.Internal ? "the advert could not be shown (told to fail)" : "no advert ready for this unit"));
            return;
        }
        // one viewing per load, as a network hands out each advert once
        loaded.Remove(adUnitId);
        card = FullScreenCard(adUnitId, listener);
        Post(() => listener.ShowStarted(adUnitId));
    }

    /// <summary>
    /// Takes effect at the next ShowBanner; a strip already on screen stays where it is.
    /// </summary>
    public void SetBannerPosition(BannerPosition position) => bannerPosition = position;

    public void LoadBanner(string adUnitId, BannerLoadCallbacks callbacks)
    {
        trace($"ads banner load unit={adUnitId}");
        if (!initialized || Failure == AdvertFailure.Load)
        {
            var message = initialized ? "no banner to load (told to fail)" : "the advertising service was not initialised";
            Post(() => callbacks.Failed(message));
            return;
        }
        bannerLoaded = adUnitId;
        Post(callbacks.Loaded);
    }

    public void ShowBanner(string adUnitId, BannerShowCallbacks callbacks)
    {
        if (bannerLoaded != adUnitId) { log.Write("ads: banner " + adUnitId + " shown before it was loaded"); return; }
        // Only one strip is tracked, so the old one must go before the field is overwritten, or
        // HideBanner could no longer reach it.
        if (banner.IsAlive()) world.Destroy(banner);
        banner = Strip(bannerPosition, callbacks);
        trace($"ads banner shown unit={adUnitId} position={bannerPosition}");
        if (callbacks.Shown != null) Post(callbacks.Shown);
    }

    public void HideBanner(bool destroy)
    {
        // Done before the early return, so destroying forgets the load even when no strip is
        // showing.
        if (destroy) bannerLoaded = null;
        if (!banner.IsAlive()) return;
        // The callbacks live on the strip itself, so they are fetched before it is destroyed.
        var hidden = banner.Get<BannerStrip>()!.Callbacks.Hidden;
        world.Destroy(banner);
        banner = null;
        trace("ads banner hidden");
        if (hidden != null) Post(hidden);
    }

    private SceneObject Strip(BannerPosition position, BannerShowCallbacks callbacks)
    {
        var size = new Vector2(760f, 120f);
        // Offsets run from the canvas centre to the strip's centre, leaving the strip flush with
        // the edge. On a canvas 1000 wide, a left position gives (760 - 1000) / 2 = -120, so the
        // strip spans -500 to 260.
        float x = position switch
        {
            BannerPosition.TopLeft or BannerPosition.BottomLeft => (size.X - Canvas.Width) / 2f,
            BannerPosition.TopRight or BannerPosition.BottomRight => (Canvas.Width - size.X) / 2f,
            _ => 0f,
        };
        // Y grows upwards, so top positions get the positive offset; the bottom ones share the
        // last arm.
        float y = position switch
        {
            BannerPosition.TopLeft or BannerPosition.TopCenter or BannerPosition.TopRight => (Canvas.Height - size.Y) / 2f,
            BannerPosition.Center => 0f,
            _ => (size.Y - Canvas.Height) / 2f,
        };
        var strip = SceneKit.Panel(world, "_obj_bannerAdvert", null, new Vector2(x, y), size);
        strip.Add<UiImage>(i => i.Color = PaletteData.Stone);
        strip.Add<UiButton>().AddListener(() => { if (callbacks.Clicked != null) Post(callbacks.Clicked); });
        strip.Add<BannerStrip>(b => b.Callbacks = callbacks);
        SceneKit.Text(world, "label", strip, Vector2.Zero, size, "Advert", 54f, role: null).Color = PaletteData.Paper;
        return strip;
    }

    private SceneObject FullScreenCard(string adUnitId, IAdvertShowListener listener)
    {
        var root = SceneKit.Panel(world, "_obj_advert", null, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        root.Add<UiImage>(i => i.Color = PaletteData.Ink);
        var countdown = SceneKit.Text(world, "countdown", root, new Vector2(0f, 100f), new Vector2(1000f, 300f), "", 240f, role: null);
        countdown.Color = PaletteData.Paper;
        SceneKit.Text(world, "label", root, new Vector2(0f, 400f), new Vector2(1000f, 120f), "Advert", 90f, role: null).Color = PaletteData.Paper;
        // The nested class cannot see this instance's members, so the posting and tracing
        // delegates are handed to it.
        var advert = root.Add<AdvertCard>(c =>
        {
            c.Unit = adUnitId;
            c.Listener = listener;
            c.Countdown = countdown;
            c.Post = Post;
            c.Trace = trace;
        });
        // Works from the first frame; the time left decides what a press reports, not whether it
        // is accepted.
        ButtonKit.Button(world, "close", root, new Vector2(400f, 820f), new Vector2(160f), ButtonStyle.Outline, Icons.Cross).OnClick(advert.Close);
        return root;
    }

    private sealed class BannerStrip : Behaviour
    {
        public BannerShowCallbacks Callbacks = new();
    }

    /// <summary>Counts down on real time (the match may be paused under it) and reports how it was closed.</summary>
    private sealed class AdvertCard : Behaviour
    {
        public string Unit = "";
        public IAdvertShowListener? Listener;
        public UiText? Countdown;
        public Action<Action> Post = _ => { };
        public Action<string> Trace = _ => { };
        private float left = AdvertSeconds;
        /// <summary>
        /// Shared by Close and OnDestroyed so that the listener gets a single completion.
        /// </summary>
        private bool closed;

        protected override void OnFrame()
        {
            left = MathF.Max(0f, left - World.UnscaledDeltaTime);
            // Rounded up, so 4.2 s left reads 5 and 0.3 s reads 1. The card shows 0 only once
            // closing it would count as Completed.
            if (Countdown != null) Countdown.Text = left > 0f ? ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
        }

        public void Close()
        {
            if (closed) return;
            // Set before the card is destroyed, since OnDestroyed would otherwise take this for a
            // lost scene and post Unknown as well.
            closed = true;
            var completion = left > 0f ? AdvertCompletion.Skipped : AdvertCompletion.Completed;
            Trace($"ads closed unit={Unit} completion={completion}");
            World.Destroy(Object);
            var l = Listener;
            if (l != null) Post(() => l.ShowCompleted(Unit, completion));
        }

        protected override void OnDestroyed()
        {
            // gone with its scene before it was closed: the player never saw it through
            if (closed || Listener is not { } l) return;
            closed = true;
            Post(() => l.ShowCompleted(Unit, AdvertCompletion.Unknown));
        }
    }
}

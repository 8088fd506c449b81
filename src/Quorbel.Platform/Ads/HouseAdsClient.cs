using System.Numerics;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;

namespace Quorbel.Platform.Ads;

/// <summary>
/// The ads service of a client without an ad network: our own sponsor cards, drawn over the game with
/// our art. A rewarded card can be skipped at any time (no reward) and pays once its countdown has run
/// out and it is closed; an interstitial card can be closed after its shorter countdown; the banner is a
/// slim ribbon along the bottom edge that lets presses through. Results are reported as they happened.
/// Attach it to the client's engine before use; until then nothing loads.
/// </summary>
public sealed class HouseAdsClient : IAdsClient
{
    public const string AdapterName = "house";
    public const string RootName = "house_ads";
    public const string BannerName = "house_banner";

    /// <summary>Our sponsor lines, shown in turn.</summary>
    public static readonly IReadOnlyList<HouseAdCampaign> Campaigns =
    [
        new("icon/roulette", "k_house_ad_roulette"),
        new("chest/special", "k_house_ad_chest"),
        new("icon/friends", "k_house_ad_friends"),
        new("glove/3", "k_house_ad_shop"),
    ];

    private readonly Dictionary<string, bool> adapters = new();
    private EngineHost? host;
    private Node? root;
    private Node? banner;
    private bool rewardedLoaded;
    private bool interstitialLoaded;
    private int nextCampaign;

    public HouseAdsClient(double rewardedSeconds = 15, double interstitialSeconds = 5)
    {
        if (rewardedSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(rewardedSeconds));
        if (interstitialSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(interstitialSeconds));
        RewardedSeconds = rewardedSeconds;
        InterstitialSeconds = interstitialSeconds;
    }

    public double RewardedSeconds { get; }

    public double InterstitialSeconds { get; }

    /// <summary>The card on screen, if any.</summary>
    public HouseAdCard? Showing { get; private set; }

    public bool IsInitialized { get; private set; }

    public IReadOnlyDictionary<string, bool> AdapterStates => adapters;

    public bool IsRewardedVideoReady => rewardedLoaded && Showing is null;

    public bool IsInterstitialReady => interstitialLoaded && Showing is null;

    /// <summary>Where the cards draw and count: the engine's canvas, above whichever screen is loaded.</summary>
    public void Attach(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (host is not null) throw new InvalidOperationException("the house ads are already attached");
        host = engine;
        root = engine.Canvas.Add(new Node(RootName) { Size = EngineHost.CanvasSize });
        // A screen loaded later is added after this layer; keep the cards and the banner on top.
        engine.Loop.AddUpdate(() =>
        {
            if (root is { IsDestroyed: false, Parent: { } canvas } && root.SiblingIndex != canvas.Children.Count - 1) root.SetAsLastSibling();
        }, root);
        // The banner lives above the screens, where a screen's own refill does not reach.
        engine.Localization.LocaleChanged += _ =>
        {
            if (banner is { IsDestroyed: false } && banner.Find("text_house_banner") is Text text) text.Content = engine.TransText(BannerTextKey);
        };
    }

    public const string BannerTextKey = "k_house_banner";

    public PlatformOperation Initialize()
    {
        if (host is null) return PlatformOperation.Done("Initialize", "the house ads are not attached to an engine");
        IsInitialized = true;
        adapters[AdapterName] = true;
        return PlatformOperation.Done("Initialize");
    }

    public PlatformOperation LoadRewardedVideo(string adUnitId, string keyword)
    {
        if (!IsInitialized) return PlatformOperation.Done("LoadRewardedVideo " + adUnitId, "the ads service is not initialised");
        rewardedLoaded = true;
        return PlatformOperation.Done("LoadRewardedVideo " + adUnitId);
    }

    public PlatformOperation LoadInterstitial(string adUnitId, string keyword)
    {
        if (!IsInitialized) return PlatformOperation.Done("LoadInterstitial " + adUnitId, "the ads service is not initialised");
        interstitialLoaded = true;
        return PlatformOperation.Done("LoadInterstitial " + adUnitId);
    }

    public PlatformOperation<AdResult> ShowRewardedVideo()
    {
        var op = new PlatformOperation<AdResult>("ShowRewardedVideo");
        if (!IsRewardedVideoReady)
        {
            op.Fail(Showing is null ? "no rewarded video is loaded" : "another ad is on screen");
            return op;
        }
        rewardedLoaded = false;
        Show(HouseAdKind.Rewarded, RewardedSeconds, result => op.Succeed(result));
        return op;
    }

    public PlatformOperation ShowInterstitial()
    {
        var op = new PlatformOperation("ShowInterstitial");
        if (!IsInterstitialReady)
        {
            op.Fail(Showing is null ? "no interstitial is loaded" : "another ad is on screen");
            return op;
        }
        interstitialLoaded = false;
        Show(HouseAdKind.Interstitial, InterstitialSeconds, _ => op.Succeed());
        return op;
    }

    public void ShowBanner()
    {
        if (root is null || banner is { IsDestroyed: false }) return;
        var ribbon = root.Add(new Image(BannerName, "ui/bar_bg")
        {
            SliceBorder = new Thickness(16),
            Color = new Color(1, 1, 1, 0.92f),
            RaycastTarget = false,
            Size = new Vector2(1080, 44),
            LocalPosition = new Vector3(0, -938, 0),
        });
        ribbon.Add(new Image("img_logo", "ui/logo") { PreserveAspect = true, RaycastTarget = false, Size = new Vector2(100, 40), LocalPosition = new Vector3(-460, 0, 0) });
        ribbon.Add(new Text("text_house_banner", host!.TransText(BannerTextKey))
        {
            FontSize = 26,
            AutoSizeFont = true,
            MaxFontSize = 26,
            MinFontSize = 14,
            Color = Color.White,
            Outline = true,
            Size = new Vector2(860, 40),
            LocalPosition = new Vector3(40, 0, 0),
        });
        banner = ribbon;
        if (Showing is not null) Showing.Root.SetAsLastSibling();
    }

    public void HideBanner()
    {
        banner?.Destroy();
        banner = null;
    }

    private void Show(HouseAdKind kind, double seconds, Action<AdResult> ended)
    {
        var campaign = Campaigns[nextCampaign];
        nextCampaign = (nextCampaign + 1) % Campaigns.Count;
        root!.SetAsLastSibling();
        Showing = new HouseAdCard(host!, root, kind, campaign, seconds, result =>
        {
            Showing = null;
            ended(result);
        });
    }
}

using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// The ads' share of "inGame": <see cref="RewardedAdManager"/> (registered as the game's
/// <see cref="IAdMoments"/>), <see cref="InterstitialAdManager"/> and <see cref="BannerAdManager"/> over
/// the platform's ads client. Add before the economy part, so the currencies and results use these moments.
/// </summary>
public sealed class AdsPart(AdSettings? settings = null) : IScreenPart
{
    public void Build(ClientApp app, Node root)
    {
        var ui = app.Get<UIManager>() ?? throw new InvalidOperationException("the shell part builds before the ads part");
        var managers = app.Host.Managers;
        var db = EconomyPart.ProfileOf(app);
        var config = settings ?? new AdSettings();
        var node = root.Add(new Node("ads_managers"));

        var interstitial = new InterstitialAdManager(app.Host, app.Platform.Ads, db, config);
        var rewarded = new RewardedAdManager(app, app.Platform.Ads, db, ui, interstitial, node, config);
        var banner = new BannerAdManager(app.Platform.Ads, app.Host.Log, config);
        if (!managers.Register(rewarded, node)) return;
        managers.Register<IAdMoments>(rewarded);
        managers.Register(interstitial);
        managers.Register(banner);
        rewarded.Start();
        banner.Start();
    }
}

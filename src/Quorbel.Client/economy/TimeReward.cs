using System.Collections;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Effects;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// 500 gold every 2,400 seconds from the lobby's gift button. The countdown resumes across restarts of
/// the app from "timeReward_timer" and "timeReward_time"; when it is over the button shows its badge and glows.
/// </summary>
public sealed class TimeReward
{
    public const string TimerKey = "timeReward_timer";
    public const string TimeKey = "timeReward_time";
    public const float Cooldown = 2400f;
    public const float FillPerSecond = 0.041666668f;
    public const int Gold = 500;
    public const string TimeRewardPath = "/Quorbel_24/Event/TimeReward.php";

    private readonly ClientApp app;
    private readonly DBManager db;
    private readonly UIManager ui;
    private readonly GoodsManager goods;
    private readonly UiEffects effects;
    private Image? readyEffect;

    public TimeReward(ClientApp app, TimeRewardView view, Engine.Scene.Node owner, DBManager db, UIManager ui, GoodsManager goods)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        View = view ?? throw new ArgumentNullException(nameof(view));
        this.db = db ?? throw new ArgumentNullException(nameof(db));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.goods = goods ?? throw new ArgumentNullException(nameof(goods));
        effects = new UiEffects(app.Host);
        // Owned by a node that stays shown through matches, so the countdown keeps running behind them.
        Countdown = new RewardCountdown(app.Host, app.WallClock, owner, TimerKey, TimeKey, Cooldown, FillPerSecond,
            view.slider_time_reward, view.text_time_reward)
        {
            Ready = ShowReady,
            Waiting = HideReady,
        };
        view.btn_time_reward.Clicked += GetTimeReward;
    }

    public TimeRewardView View { get; }

    public RewardCountdown Countdown { get; }

    public float _timer => Countdown._timer;

    public bool IsReadyEffectOn => readyEffect is { IsDestroyed: false };

    /// <summary>Resumes or starts the countdown against the sign-in time.</summary>
    public void StartTimer()
    {
        Countdown.time = Cooldown;
        Countdown.set_fill = FillPerSecond;
        Countdown.Start(db.today);
    }

    public void ResetTime() => Countdown.Reset();

    /// <summary>Pays 500 gold at once (flying coins, no panel) when the bar is full; otherwise tells the time left.</summary>
    public void GetTimeReward()
    {
        if (!Countdown.IsReady)
        {
            ui.OpenToast(ui.TransFormat("k_retry_later", Countdown.MinutesLeft()));
            return;
        }
        ResetTime();
        app.Host.Start(CO_GetTimeReward(), goods.View.Root);
    }

    /// <summary>The server pays the timed gold on its own clock; the coins fly once it has.</summary>
    private IEnumerator CO_GetTimeReward()
    {
        var call = app.Backend.Post(TimeRewardPath, new BackendForm { { "id", db.id ?? "" } });
        yield return call;
        if (!call.Is("success"))
        {
            app.Host.Log.LogError($"TimeReward: {(call.IsSuccess ? call.Word : call.Error)}");
            yield break;
        }
        goods.reward_type = "gold";
        goods.reward_value = Gold;
        yield return goods.CO_GetReward();
    }

    private void ShowReady()
    {
        View.obj_ready.SetActive(true);
        if (!IsReadyEffectOn) readyEffect = effects.Glow(View.icon, new Color(1f, 0.88f, 0.35f, 0.95f), 1.7f);
    }

    private void HideReady()
    {
        View.obj_ready.SetActive(false);
        readyEffect?.Destroy();
        readyEffect = null;
    }
}

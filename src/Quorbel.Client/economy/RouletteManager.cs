using System.Collections;
using System.Globalization;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Protocol.Roulette;

namespace Quorbel.Client.Economy;

/// <summary>
/// The lobby's prize wheel: once every 300 seconds a rewarded video earns a spin; the backend says which
/// piece wins, the wheel stops on it and the reward panel offers it. The cooldown resumes across restarts
/// from "roulette_timer" and "roulette_time".
/// </summary>
public sealed class RouletteManager
{
    public const string RoulettePath = "/Quorbel_24/Event/Roulette.php";
    public const string TimerKey = "roulette_timer";
    public const string TimeKey = "roulette_time";
    public const string Video = "roulette_reward";
    public const string ReadyText = "PLAY ROULETTE!";
    public const string WinTitle = "당첨을 축하합니다!";
    public const float Cooldown = 300f;
    public const float FillPerSecond = 0.33333334f;

    private readonly ClientApp app;
    private readonly DBManager db;
    private readonly UIManager ui;
    private readonly GoodsManager goods;
    private readonly IAdMoments ads;

    public RouletteManager(ClientApp app, RouletteView view, DBManager db, UIManager ui, GoodsManager goods, IAdMoments ads, IReadOnlyList<RoulettePieceDefinition>? pieces = null)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        View = view ?? throw new ArgumentNullException(nameof(view));
        this.db = db ?? throw new ArgumentNullException(nameof(db));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.goods = goods ?? throw new ArgumentNullException(nameof(goods));
        this.ads = ads ?? throw new ArgumentNullException(nameof(ads));
        // The wheel shows the same table the backend draws from, so a drawn index names the piece on screen.
        Roulette = new Roulette(app.Host, view.wheel, RoulettePieceData.FromWheel(pieces ?? RouletteWheel.Pieces)) { SpinStarted = app.Sound.Play_Spin };
        Countdown = new RewardCountdown(app.Host, app.WallClock, view.p_roulette.Parent!, TimerKey, TimeKey, Cooldown, FillPerSecond,
            view.slider_roulette, view.text_roulette_time)
        {
            Ready = ShowReady,
            Waiting = HideReady,
        };
        view.btn_roulette.Clicked += OpenRoulette;
        view.btn_spin.Clicked += ShowVideo;
        view.btn_close.Clicked += () => ui.CloseSlide(view.p_roulette);
    }

    public RouletteView View { get; }

    public Roulette Roulette { get; }

    public RewardCountdown Countdown { get; }

    public float _timer => Countdown._timer;

    public void StartTimer()
    {
        Countdown.time = Cooldown;
        Countdown.set_fill = FillPerSecond;
        Countdown.Start(db.today);
    }

    public void ResetTime() => Countdown.Reset();

    public void OpenRoulette()
    {
        ui.OpenSlide(View.p_roulette);
        Roulette.InitRoulette();
    }

    /// <summary>The spin button: a video when the cooldown is over, else the time left.</summary>
    public void ShowVideo()
    {
        if (Countdown.IsReady)
        {
            ads.ShowRewardVideo(Video, StartSpin);
            return;
        }
        ui.OpenToast(ui.TransFormat("k_retry_later", Countdown.MinutesLeft()));
    }

    /// <summary>The roulette video paid out: ask the backend for the piece and spin to it.</summary>
    public void StartSpin() => app.Host.Start(CO_StartSpin(), View.p_roulette.Parent);

    private IEnumerator CO_StartSpin()
    {
        ui.OpenMiniLoading();
        SetButtons(false);
        var call = app.Backend.Post(RoulettePath, new BackendForm { { "id", db.id ?? "" } });
        yield return call;
        ui.CloseMiniLoading();
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError("Roulette failed: " + call.Error);
            SetButtons(true);
            yield break;
        }
        if (!int.TryParse(call.Word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var piece))
        {
            // The server refused the spin (its timer has not run out): no spin, no reward to show.
            app.Host.Log.LogError("Roulette: " + call.Word);
            SetButtons(true);
            yield break;
        }
        if (piece < 0 || piece >= Roulette.Pieces.Count)
        {
            // An index this wheel does not have names no piece the player could see: no spin, the spin stays offered.
            app.Host.Log.LogError($"Roulette: the backend answered piece {piece} of a {Roulette.Pieces.Count}-piece wheel");
            SetButtons(true);
            yield break;
        }
        Roulette.random_num = piece;
        Roulette.Spin(EndOfSpin);
        ResetTime();
    }

    public void EndOfSpin(RoulettePieceData piece)
    {
        goods.OpenRewardPanel(piece.reward_type, piece.reward_value, ui.TransText("k_roulette_win"), piece.reward_title);
        SetButtons(true);
    }

    private void SetButtons(bool on)
    {
        View.btn_spin.Interactable = on;
        View.btn_close.Interactable = on;
    }

    private void ShowReady()
    {
        View.obj_ready.SetActive(true);
        View.text_ready.SetActive(true);
        View.text_roulette_time.Content = ReadyText;
    }

    private void HideReady()
    {
        View.obj_ready.SetActive(false);
        View.text_ready.SetActive(false);
    }
}

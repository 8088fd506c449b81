using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;

namespace Quorbel.Client.Economy;

/// <summary>
/// The one owner of the four currencies: every spend and grant goes through here and ends in a save of
/// all four balances. Also the reward panel, the flying-coins credit, the gold packs of the store and
/// the free-gold timer.
/// </summary>
public sealed class GoodsManager
{
    public const string SavePath = "/Quorbel_24/Shop/SaveGoods_v2.php";
    public const string BuyGoldPath = "/Quorbel_24/Shop/BuyGold.php";
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";
    public const string KeyFullToast = "황금열쇠 10개가 가득찼습니다. 로비에서 특별 상자를 열어주세요!";
    public const string RetryToastSuffix = " 초 후에 다시 시도 해 주세요!";
    public const string TimerKey = "freeGold_timer";
    public const string TimeKey = "freeGold_time";
    public const int MaxFlyIcons = 15;

    private readonly ClientApp app;
    private readonly EngineHost host;
    private readonly UIManager ui;
    private readonly SoundManager sound;
    private readonly IAdMoments ads;
    private SequenceHandle? countdown;

    public GoodsManager(ClientApp app, GoodsView view, DBManager db, UIManager ui, IAdMoments ads)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        View = view ?? throw new ArgumentNullException(nameof(view));
        Db = db ?? throw new ArgumentNullException(nameof(db));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.ads = ads ?? throw new ArgumentNullException(nameof(ads));
        host = app.Host;
        sound = app.Sound;

        view.btn_reward_confirm.Clicked += GetReward;
        view.btn_store.Clicked += OpenStore;
        view.btn_store_close.Clicked += CloseStore;
        view.btn_free_gold.Clicked += ShowVideoFreeGold;
        for (var i = 0; i < view.gold_packs.Count; i++)
        {
            var index = i;
            view.gold_packs[i].Find<Button>("btn_buy")!.Clicked += () => BuyGold(index);
        }
    }

    public GoodsView View { get; }

    public DBManager Db { get; }

    // ---- gold packs ----
    public readonly int[] gold_price = new int[GoodsView.GoldPackSlots];
    public readonly int[] gold_value = new int[GoodsView.GoldPackSlots];

    // ---- the pending reward ----
    public string? reward_type;
    public int reward_value;
    public string? reward_title;

    // Rewards opened while the panel still shows one wait here, so none replaces another.
    private readonly Queue<(string Type, int Value, string Title, string RewardTitle)> waitingRewards = new();

    // ---- agreement with the server's balances ----
    // The server holds the balances; a save it does not take answers its own, which are adopted only when
    // nothing else could still explain the difference: no credit counting up, no server operation of the
    // economy in flight, no newer save, and no local change since this save was sent.
    private int creditsRunning;
    private int operationsInFlight;
    private long lastSaveNumber;

    // ---- free-gold timer ----
    public float time = 300f;
    public float _timer;
    public float set_fill = 0.33333334f;
    public DateTime current_time;

    /// <summary>Opens a normal chest (chest type "N") when a "chest" reward is granted; set by the chests.</summary>
    public Action<string>? OpenChest { get; set; }

    /// <summary>Adds a cosmetic item (category, item number, title) to the owned items and saves them; set by the shop.</summary>
    public Action<string, int, string>? GiftItem { get; set; }

    /// <summary>The free-gold bar, 0 to 100 (100 = ready).</summary>
    public float FreeGoldFill => View.slider_free_gold.Value;

    public bool IsCountingDown => countdown is { IsRunning: true };

    // ================= spending =================

    public void UseGold(int value) => Spend(ref Db.gold, value);

    public void UseGem(int value) => Spend(ref Db.gem, value);

    public void UseEnergy(int value) => Spend(ref Db.energy, value);

    public void UseGoldKey(int value) => Spend(ref Db.gold_key, value);

    // The callers check the balance first; this never clamps.
    private void Spend(ref long balance, int value)
    {
        sound.Cash();
        balance -= value;
        StartSave();
    }

    /// <summary>Buys gold pack <paramref name="index"/> for gems.</summary>
    public void BuyGold(int index)
    {
        if (index < 0 || index >= gold_price.Length) return;
        if (Db.gem < gold_price[index])
        {
            ui.OpenToast(ui.TransText("k_lack_of_gem"));
            return;
        }
        sound.Cash();
        Db.gem -= gold_price[index];
        ShowAllGoodsText();
        host.Start(CO_BuyGold(index), View.Root);
    }

    /// <summary>The server charges the pack's gems and grants its gold; the credit then counts the gold in.</summary>
    private IEnumerator CO_BuyGold(int index)
    {
        BeginServerOperation();
        var call = app.Backend.Post(BuyGoldPath, new BackendForm { { "id", Db.id ?? "" }, { "index", index } });
        yield return call;
        operationsInFlight = Math.Max(0, operationsInFlight - 1);
        if (!call.Is("success"))
        {
            host.Log.LogError($"BuyGold: {(call.IsSuccess ? call.Word : call.Error)}");
            StartSave();
            yield break;
        }
        reward_type = "gold";
        reward_value = gold_value[index];
        yield return CO_GetReward();
    }

    /// <summary>Adds golden keys; ten or more earns the "full" toast each time. Keys are never capped.</summary>
    public void GetGoldKey(int value)
    {
        Db.gold_key += value;
        sound.PowerUp();
        if (Db.gold_key >= 10) ui.OpenToast(ui.TransText("k_keys_full"));
        StartSave();
    }

    // ================= rewards =================

    /// <summary>Shows a pending reward in the reward panel; nothing is credited until it is confirmed.</summary>
    public void OpenRewardPanel(string type, int value, string title, string rewardTitle)
    {
        if (View.p_reward.Active && !string.IsNullOrEmpty(reward_type))
        {
            waitingRewards.Enqueue((type, value, title, rewardTitle));
            return;
        }
        sound.TierUp();
        reward_type = type;
        reward_value = value;
        reward_title = rewardTitle;
        View.text_reward_title.Content = title ?? "";
        View.goods.ShowReward(type, value, rewardTitle, host.Localization);
        ui.OpenPanel(View.p_reward);
    }

    /// <summary>Grants the pending reward and closes the reward panel.</summary>
    public void GetReward()
    {
        switch (reward_type)
        {
            case "gold" or "gem" or "energy":
                host.Start(CO_GetReward(), View.Root);
                break;
            case "gold_key":
                GetGoldKey(reward_value);
                break;
            case "chest":
                if (OpenChest is null) host.Log.LogError("GetReward: no chest opener for a chest reward");
                else OpenChest("N");
                break;
            case null or "":
                host.Log.LogError("GetReward: no pending reward");
                break;
            default:
                if (GiftItem is null) host.Log.LogError($"GetReward: no gift handler for \"{reward_type}\"");
                else GiftItem(reward_type, reward_value, reward_title ?? "");
                break;
        }
        if (View.p_reward.Active) ui.ClosePanel(View.p_reward);
        reward_type = null;
        if (waitingRewards.TryDequeue(out var next))
        {
            OpenRewardPanel(next.Type, next.Value, next.Title, next.RewardTitle);
        }
    }

    /// <summary>Rewards opened behind the one the panel shows, each to be confirmed in turn.</summary>
    public int WaitingRewards => waitingRewards.Count;

    /// <summary>
    /// A request that changes balances on the server (a purchase, an upgrade, a match report) is in flight:
    /// until <see cref="EndServerOperation"/>, a save the server corrects is not adopted, since the request
    /// may be what explains the difference.
    /// </summary>
    public void BeginServerOperation() => operationsInFlight++;

    /// <summary>The operation has its answer; a save of the balances then lets the server confirm or correct them.</summary>
    public void EndServerOperation()
    {
        if (operationsInFlight > 0) operationsInFlight--;
        StartSave();
    }

    /// <summary>The credit sequence for a "gold", "gem" or "energy" pending reward: flying icons, a count-up, the save.</summary>
    public IEnumerator CO_GetReward() => CO_Credit(reward_type, reward_value);

    // The kind and amount are taken when the credit is made, not when it first runs.
    private IEnumerator CO_Credit(string? type, int value)
    {
        if (type is not ("gold" or "gem" or "energy"))
        {
            host.Log.LogError($"CO_GetReward: \"{type}\" is not a currency with a credit sequence");
            yield break;
        }
        ui.OpenMiniLoading();
        creditsRunning++;
        try
        {
            var from = Balance(type);
            var target = from + value;
            var text = BalanceText(type);
            var destination = View.fly_layer.WorldToLocal(text.WorldPosition);
            var icons = Math.Clamp(value, 0, MaxFlyIcons);
            for (var i = 0; i < icons; i++)
            {
                sound.Result_01();
                var start = new Vector3(host.Random.Range(-1500, 1500), host.Random.Range(-1500, 1500), 0);
                var middle = new Vector3(host.Random.Range(-350, 350), host.Random.Range(-350, 350), 0);
                var icon = View.fly_layer.Add(new Image("FlyGoods", Goods.IconOf(type)) { RaycastTarget = false, PreserveAspect = true }).At(start.X, start.Y, 110, 110);
                host.Start(CO_Fly(icon, middle, new Vector3(destination, 0)), icon);
                yield return Wait.Seconds(0.05);
            }
            yield return CountUp(text, from, target, 1.0);
        }
        finally
        {
            // Also when the sequence is stopped: a credit that never lands must not hold corrections back.
            creditsRunning--;
        }
        sound.PowerUp();
        // Added, not assigned: a spend or another credit made while this one counted up stays counted.
        SetBalance(type, Balance(type) + value);
        ShowAllGoodsText();
        StartSave();
    }

    private IEnumerator CO_Fly(Node icon, Vector3 middle, Vector3 destination)
    {
        var tweens = host.Tweens;
        yield return tweens.LocalMove(icon, middle, 0.5).SetEase(Ease.OutQuad);
        yield return tweens.LocalMove(icon, destination, 0.5).SetEase(Ease.InQuad);
        yield return tweens.Scale(icon, 0f, 0.2);
        sound.Cash();
        yield return Wait.Seconds(0.1);
        icon.Destroy();
    }

    /// <summary>Counts a text from one number to another over 0.5 s after a delay, with thousands separators.</summary>
    internal Tween CountUp(Text text, long from, long to, double delay) =>
        host.Tweens.Value(0f, 1f, 0.5, p => text.Content = UIManager.CommaText(from + (long)Math.Round((to - from) * (double)p)), text)
            .SetEase(Ease.Linear).SetDelay(delay);

    // ================= saving =================

    private void StartSave() => host.Start(CO_SaveDB(), View.Root);

    /// <summary>Sends all four balances; a failed call is only logged and the balances stay as they are.</summary>
    public IEnumerator CO_SaveDB()
    {
        ui.OpenMiniLoading();
        var number = ++lastSaveNumber;
        var sent = (Db.gold, Db.gem, Db.energy, Db.gold_key);
        var call = app.Backend.Post(SavePath, new BackendForm
        {
            { "id", Db.id ?? "" },
            { "gold", Db.gold },
            { "gem", Db.gem },
            { "energy", Db.energy },
            { "gold_key", Db.gold_key },
        });
        yield return call;
        if (!call.IsSuccess)
        {
            host.Log.LogError($"SaveGoods failed: {call.Error}");
            yield break;
        }
        ui.CloseMiniLoading();
        if (call.Json is JsonObject server && number == lastSaveNumber && creditsRunning == 0 && operationsInFlight == 0
            && sent == (Db.gold, Db.gem, Db.energy, Db.gold_key))
        {
            host.Log.LogError($"SaveGoods: the server holds other balances; adopting {server.ToJsonString()}");
            Db.gold = server.ReadLong("gold", Db.gold);
            Db.gem = server.ReadLong("gem", Db.gem);
            Db.energy = server.ReadLong("energy", Db.energy);
            Db.gold_key = server.ReadLong("gold_key", Db.gold_key);
        }
        ShowAllGoodsText();
    }

    /// <summary>Refreshes the four balance displays and the special-chest bar.</summary>
    public void ShowAllGoodsText()
    {
        View.text_gold.Content = UIManager.CommaText(Db.gold);
        View.text_gem.Content = UIManager.CommaText(Db.gem);
        View.text_energy.Content = UIManager.CommaText(Db.energy);
        View.text_gold_key.Content = Db.gold_key.ToString(CultureInfo.InvariantCulture) + "<color=#ffffff> / 10</color>";
        View.slider_gold_key.Value = Db.gold_key;
        View.p_goods_bar.RebuildLayout();
    }

    public long Balance(string type) => type switch
    {
        "gold" => Db.gold,
        "gem" => Db.gem,
        "energy" => Db.energy,
        "gold_key" => Db.gold_key,
        _ => throw new ArgumentException($"\"{type}\" is not a currency", nameof(type)),
    };

    private void SetBalance(string type, long value)
    {
        switch (type)
        {
            case "gold": Db.gold = value; break;
            case "gem": Db.gem = value; break;
            case "energy": Db.energy = value; break;
            case "gold_key": Db.gold_key = value; break;
        }
    }

    public Text BalanceText(string type) => type switch
    {
        "gold" => View.text_gold,
        "gem" => View.text_gem,
        "energy" => View.text_energy,
        _ => View.text_gold_key,
    };

    // ================= store and start-up =================

    /// <summary>Fills the gold packs from the start-up data's "gold" table, then the balances.</summary>
    public void InitGoods()
    {
        var packs = Db.gold_data;
        if (packs.Count > gold_price.Length)
            host.Log.LogError($"InitGoods: {packs.Count} gold packs for {gold_price.Length} slots; the rest are not sold");
        for (var i = 0; i < gold_price.Length; i++)
        {
            var slot = View.gold_packs[i];
            var pack = i < packs.Count ? packs[i] as JsonObject : null;
            slot.Active = pack is not null;
            gold_price[i] = pack?.ReadInt("price") ?? 0;
            gold_value[i] = pack?.ReadInt("gold") ?? 0;
            slot.Find<Text>("btn_buy/text_price")!.Content = UIManager.CommaText(gold_price[i]);
            slot.Find<Text>("text_pack_gold")!.Content = "+" + UIManager.CommaText(gold_value[i]);
        }
        ShowAllGoodsText();
    }

    public void OpenStore() => ui.OpenSlide(View.p_store);

    public void CloseStore() => ui.CloseSlide(View.p_store);

    /// <summary>Scrolls the store list to the gold packs.</summary>
    public void MoveItem(int section)
    {
        sound.Click();
        if (section != 0) return;
        host.Start(CO_ScrollTo(View.scroll_store, 0f, 5f), View.p_store);
    }

    private static IEnumerator CO_ScrollTo(ScrollRect scroll, float target, float speed)
    {
        while (Math.Abs(scroll.VerticalNormalizedPosition - target) > 0.001f)
        {
            scroll.VerticalNormalizedPosition = MoveTowards(scroll.VerticalNormalizedPosition, target, speed * (1f / 60f));
            yield return null;
        }
        scroll.VerticalNormalizedPosition = target;
    }

    private static float MoveTowards(float from, float to, float step) =>
        Math.Abs(to - from) <= step ? to : from + Math.Sign(to - from) * step;

    // ================= free gold =================

    /// <summary>Resumes the free-gold cooldown from the stored settings against the sign-in time.</summary>
    public void StartTimer()
    {
        time = 300f;
        set_fill = 0.33333334f;
        var settings = host.Settings;
        _timer = settings.GetFloat(TimerKey, 0f);
        if (!TryParseTime(Db.today, out current_time))
        {
            host.Log.LogError($"StartTimer: the sign-in time \"{Db.today}\" is not {TimeFormat}; the device clock is used");
            current_time = app.WallClock.GetLocalNow().DateTime;
        }
        if (!settings.HasKey(TimerKey) || !TryParseTime(settings.GetString(TimeKey, ""), out var last))
        {
            ResetTime();
            return;
        }
        var elapsed = Math.Abs((current_time - last).TotalSeconds);
        _timer -= (float)Math.Truncate(elapsed);
        View.slider_free_gold.Value = 100 - _timer * set_fill;
        if (_timer > 0)
        {
            StartCountdown();
        }
        else
        {
            _timer = 0;
            View.slider_free_gold.Value = 100;
            ShowTimer();
        }
    }

    /// <summary>Restarts the cooldown at 300 s (a running countdown is stopped first).</summary>
    public void ResetTime()
    {
        _timer = time;
        View.slider_free_gold.Value = 0;
        StartCountdown();
    }

    private void StartCountdown()
    {
        host.Stop(countdown);
        countdown = host.Start(CO_Countdown(), View.Root);
    }

    private IEnumerator CO_Countdown()
    {
        var settings = host.Settings;
        while (_timer > 0)
        {
            View.slider_free_gold.Value += set_fill;
            _timer -= 1;
            ShowTimer();
            yield return Wait.Seconds(1);
            current_time = current_time.AddSeconds(1);
            settings.SetFloat(TimerKey, _timer);
            settings.SetString(TimeKey, current_time.ToString(TimeFormat, CultureInfo.InvariantCulture));
        }
    }

    private void ShowTimer()
    {
        var left = TimeSpan.FromSeconds(Math.Max(0, (int)_timer));
        View.text_free_gold_timer.Content = ((int)left.TotalHours).ToString("00", CultureInfo.InvariantCulture) + ":" + left.ToString(@"mm\:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The free-gold button: a video when the bar is full, else the time left.</summary>
    public void ShowVideoFreeGold()
    {
        if (View.slider_free_gold.Value >= 100)
        {
            ads.ShowRewardVideo("free_gold", VideoDone_FreeGold);
            ResetTime();
            return;
        }
        var left = TimeSpan.FromSeconds(Math.Max(0, (int)_timer));
        ui.OpenToast(ui.TransFormat("k_retry_later", ((int)left.TotalMinutes).ToString("00", CultureInfo.InvariantCulture) + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture)));
    }

    /// <summary>The free-gold video paid out.</summary>
    public void VideoDone_FreeGold()
    {
        ResetTime();
        OpenRewardPanel("gold", 1000, ui.TransText("k_thanks_video"), "+1,000");
    }

    private static bool TryParseTime(string? text, out DateTime value) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
}

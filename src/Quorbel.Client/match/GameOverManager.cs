/*
 * Carries a finished match from its outcome panel to the rank list as a chain of timed sequences
 * run by the host. OnGameOver stores the match controller and GameResult starts CO_GameResult,
 * which branches into tutorial, quick play or custom room. In quick play ShowPreviewReward sets
 * base rewards and PlayerResult then adjusts them in place from the record of GetMyResult, so the
 * preview has to come first. The result screen waits for a button: DoubleReward doubles the reward
 * fields, GetReward starts the crediting and the report, and a usable reply leads on to the rank
 * list. Reward fields, isWin, comboWin_ctn and needExp carry state between these steps, while Db
 * holds the profile they change.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Clan;
using Quorbel.Client.Economy;
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;

namespace Quorbel.Client.Match;

/// <summary>
/// Takes over when a match ends: shows the outcome; after quick play turns the local seat into a grade
/// and rewards, offers doubling by video, credits everything with its presentation, reports the new
/// profile values, shows promotion, credits quests and the clan, and shows the player's rank. A custom
/// room goes back to its waiting room without rewards; the tutorial goes back to the lobby.
/// </summary>
public sealed class GameOverManager : IGameResultSink
{
    /// <summary>The clan id of a player without a clan.</summary>
    public const string NoClan = "none";

    public const string ReportPath = "/Quorbel_24/Game/GameOver_v3.php";
    public const string RankPath = "/Quorbel_24/Rank/GetMyRank.php";
    /// <summary>
    /// Prefix that ShowRewardTexts puts before each amount once DoubleReward has run; undoubled
    /// amounts get an empty mark.
    /// </summary>
    public const string DoubleMark = "<size=80%><color=#FFF000>2x</color></size> ";

    private readonly ClientApp app;
    private readonly EngineHost host;
    private readonly UIManager ui;
    private readonly SoundManager sound;
    private readonly GoodsManager goods;
    private readonly QuestManager quests;
    private readonly IAdMoments ads;
    private readonly ClanPoints clan;
    private readonly Node screenRoot;

    public GameOverManager(ClientApp app, GameOverView view, Node screenRoot, DBManager db, UIManager ui, GoodsManager goods, QuestManager quests, IAdMoments ads)
    {
        this.app = app ?? throw new ArgumentNullException(nameof(app));
        View = view ?? throw new ArgumentNullException(nameof(view));
        this.screenRoot = screenRoot ?? throw new ArgumentNullException(nameof(screenRoot));
        Db = db ?? throw new ArgumentNullException(nameof(db));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.goods = goods ?? throw new ArgumentNullException(nameof(goods));
        this.quests = quests ?? throw new ArgumentNullException(nameof(quests));
        this.ads = ads ?? throw new ArgumentNullException(nameof(ads));
        // Host and sound come out of app, so these lines have to stay below its null check.
        host = app.Host;
        sound = app.Sound;
        clan = new ClanPoints(app, ui, db);

        // The rewards are not doubled on the click: DoubleReward is handed over as the callback of
        // the video.
        view.btn_double.Clicked += () => ads.ShowRewardVideo("double_reward", DoubleReward);
        view.btn_confirm.Clicked += GetReward;
        view.btn_lobby.Clicked += LeftGame;
        view.btn_next.Clicked += NextGame;
        view.btn_result_exit.Clicked += LeftGame;
        view.btn_review.Clicked += SendReview;
        view.btn_review_close.Clicked += () => ui.ClosePanel(view.p_review);
        // Setting the slider's Value brings the text and the tick along through this handler. Code
        // that must move the bar silently uses SetValueWithoutNotify and writes text_exp itself.
        view.slider_exp.ValueChanged += _ => Exp_Move_Effect();
    }

    public GameOverView View { get; }

    public DBManager Db { get; }

    /// <summary>The match controller whose options and seats the result reads (set when a match hands over).</summary>
    public GameManager? Gm { get; set; }

    // ---- result state ----
    public int reward_gp;
    /// <summary>
    /// Like reward_gp, holds the preview amount first, then the graded one from PlayerResult, then
    /// perhaps the doubled one; CO_CreditAndReport credits whatever stands here at that time.
    /// </summary>
    public int reward_exp;
    public int reward_gold;
    /// <summary>
    /// Gold the match options are worth. Kept apart from reward_gold because PlayerResult adds it
    /// on a win only; a defeat pays just the gold collected at the seat.
    /// </summary>
    public int reward_gold_default;
    public int result;
    public bool isWin;
    /// <summary>
    /// Wins in a row, this match included once CO_ShowAnimation has run. A defeat sets it to 0;
    /// going to the lobby or playing again leaves it alone, so the run spans matches.
    /// </summary>
    public int comboWin_ctn;
    /// <summary>
    /// Experience the current level requires. It must follow Db.level and match slider_exp.Max,
    /// since the level-up check and the bar's text both read it.
    /// </summary>
    public int needExp;
    public int total_gp;

    /// <summary>The app's store identifier for the review page.</summary>
    public string PackageIdentifier { get; set; } = "local.quorbel.game";

    // ---- hooks for the parts around the result ----

    /// <summary>Presence states the result enters ("joinedRoom", "disconnected").</summary>
    public event Action<string>? PresenceChanged;

    /// <summary>Refreshes the lobby's player view after the profile changed.</summary>
    public event Action? LobbyRefresh;

    /// <summary>Starts a new quick-play search (play again).</summary>
    public event Action? SearchPlayer;

    /// <summary>A custom room's players are back in the waiting room: refresh it; the master re-sends the seat list.</summary>
    public event Action? ReturnedToWaitingRoom;

    /// <summary>The running result sequence ended (for tests and the tutorial).</summary>
    public SequenceHandle? SaveSequence { get; private set; }

    // ================= preview =================

    public void ShowPreviewReward() => ShowPreviewReward(Gm?.isTeam ?? false, Gm?.isItem ?? false, Gm?.card_type ?? 0);

    /// <summary>The rewards a quick-play match with these options pays before its grade adjusts them.</summary>
    public void ShowPreviewReward(bool isTeam, bool isItem, int card_type)
    {
        // The reward fields are assigned afresh before the extras are added, so repeated calls
        // don't pile up. A team match with items and card_type 2 gives 40+10+20 = 70 points,
        // 55+10+15 = 80 experience and 25+10+10 = 45 gold.
        result = 0;
        total_gp = 0;
        (reward_gp, reward_exp, reward_gold_default) = isTeam ? (40, 55, 25) : (30, 50, 20);
        if (isItem) Add(10, 10, 10);
        if (card_type == 1) Add(10, 10, 10);
        else if (card_type == 2) Add(20, 15, 10);
        View.text_preview_gp.Content = "+" + reward_gp;
        View.text_preview_exp.Content = "+" + reward_exp;
        View.text_preview_gold.Content = "+" + reward_gold_default;

        void Add(int gp, int exp, int gold)
        {
            reward_gp += gp;
            reward_exp += exp;
            reward_gold_default += gold;
        }
    }

    // ================= the end of a match =================

    /// <summary>A solo outcome ("nick 님의 승리!") in the player's language; any other text as it is.</summary>
    public string WinnerText(string outcome) =>
        outcome.EndsWith(GameManager.WinnerSuffix, StringComparison.Ordinal)
            ? ui.TransFormat("k_single_win", outcome[..^GameManager.WinnerSuffix.Length])
            : outcome;

    /// <summary>
    /// Gm has to be set before the sequence starts, because CO_GameResult and GetMyResult throw
    /// without it.
    /// </summary>
    public void OnGameOver(GameManager gm, string outcome)
    {
        Gm = gm;
        GameResult(outcome);
    }

    /// <summary>
    /// Hides what an earlier result may have left visible, then leaves the rest to the sequence.
    /// These parts come back one by one as later steps reach them.
    /// </summary>
    public void GameResult(string outcome)
    {
        View.p_result.Active = false;
        View.p_ranking.Active = false;
        View.lobby_buttons.Active = false;
        View.btn_result_exit.Active = false;
        View.obj_level_up.Active = false;
        host.Start(CO_GameResult(outcome), View.Root);
    }

    /// <summary>
    /// Shows the outcome for a fixed time, then leaves by one of three ways. As an iterator it runs
    /// nothing until the host advances it, so the missing-controller exception arises there and not
    /// where the sequence is created.
    /// </summary>
    public IEnumerator CO_GameResult(string outcome)
    {
        var gm = Gm ?? throw new InvalidOperationException("GameResult needs the match controller");
        sound.GameOver();
        gm.cam.Find("bell_root")?.SetActive(false);
        gm.cam.Find("p_item")?.SetActive(false);
        // A defeat can push the total under zero, so it is raised to 0 before being shown and used
        // as the starting point of the later count.
        if (Db.gpoint < 0) Db.gpoint = 0;
        View.text_gpoint.Content = UIManager.CommaText(Db.gpoint);
        yield return Wait.Seconds(2);

        View.p_game_over.Active = true;
        var window = View.p_game_over.GetChild(0);
        // The panel's first child is the window; it starts at scale zero so that the tween can pop
        // it up.
        window.LocalScale = Vector3.Zero;
        host.Tweens.Scale(window, 1f, 0.5).SetEase(Ease.OutBack);
        foreach (var n in new[] { View.img_draw, View.img_red_win, View.img_blue_win, View.img_single_win }) n.Active = false;
        // Only the exact text "draw" means a draw. Otherwise a team match ignores the outcome text
        // and reads gm.winTeam, where anything but "red" shows as a blue win.
        if (outcome == "draw")
        {
            View.img_trophy.Active = false;
            View.img_draw.Active = true;
            View.text_outcome.Content = "DRAW GAME!";
        }
        else
        {
            View.img_trophy.Active = true;
            if (gm.isTeam)
            {
                var red = gm.winTeam == "red";
                (red ? View.img_red_win : View.img_blue_win).Active = true;
                View.text_outcome.Content = ui.TransText(red ? "k_red_win" : "k_blue_win");
            }
            else
            {
                View.img_single_win.Active = true;
                View.text_outcome.Content = WinnerText(outcome);
            }
        }
        sound.Music.Stop();
        sound.Win();
        yield return Wait.Seconds(3);

        // Set after the 2 and 3 second waits, so the match controller is not ready again while the
        // outcome is still on show.
        gm.gameState = GameState.ready;
        // Tested before isPvP, so a tutorial match ends in the lobby without rewards even if isPvP
        // is set too. The flag is cleared here so that the next match isn't taken for a tutorial.
        if (gm.isTutorial)
        {
            CloseGamePanels();
            gm.isTutorial = false;
            ShowScreen(true, "p_lobby", "p_top_bar", "p_chat");
            sound.Lobby_BGM();
        }
        else if (gm.isPvP)
        {
            CloseGamePanels();
            var relay = app.Platform.Relay;
            // An online match goes on to its rewards only if the relay's nickname equals the local
            // profile's id; otherwise the sequence ends with the panels closed. Offline, or
            // without a relay, the check does not apply.
            if (gm.isOnline && relay is not null && relay.NickName != Db.id) yield break;
            // Recomputed from this match's options because the fields may still hold adjusted or
            // doubled amounts of an earlier result.
            ShowPreviewReward(gm.isTeam, gm.isItem, gm.card_type);
            PlayerResult(GetMyResult(Db.id));
        }
        else
        {
            View.p_game_over.Active = false;
            ShowScreen(true, "p_chat", "p_waiting_room");
            gm.seat_row.LocalPosition = gm.seat_row.LocalPosition with { Y = 110 };
            gm.AllPlayerUnReady();
            ReturnedToWaitingRoom?.Invoke();
            // Only the master client, and only while still in a room, opens the room again; the
            // other players leave that to it.
            if (app.Platform.Relay is { InRoom: true, IsMasterClient: true } room) room.SetRoomOpen(true);
            PresenceChanged?.Invoke("joinedRoom");
            if (!quests.CheckDoneQuest(QuestManager.DailyQuest, 7)) quests.AddClearValue(QuestManager.DailyQuest, 7, 1);
            quests.ShowQuestList();
        }
    }

    /// <summary>Hides the game-over panel and the match screen.</summary>
    public void CloseGamePanels()
    {
        View.p_game_over.Active = false;
        Gm?.p_game.SetActive(false);
    }

    /// <summary>The result record of the seat of a user: gold, average right-push speed, grade and score.</summary>
    public JsonObject GetMyResult(string? userId)
    {
        var gm = Gm ?? throw new InvalidOperationException("GetMyResult needs the match controller");
        // A human seat with this id wins over an AI seat with the same id; the AI seat is taken
        // only if no human one matches.
        var seat = gm.brix_players.FirstOrDefault(p => p.id == userId && !p.isAi) ?? gm.brix_players.FirstOrDefault(p => p.id == userId);
        if (seat is null)
        {
            host.Log.LogError($"GetMyResult: no seat of \"{userId}\"");
            // A missing seat yields a record that PlayerResult books as a defeat: result 0, no
            // score, and gold that is then lifted to the minimum.
            return new JsonObject { ["gold"] = 0, ["speed"] = 0.9, ["result"] = 0, ["score"] = 0 };
        }
        // Average throws on an empty list, so a seat without any recorded push gets 0.9.
        var speed = seat.mySpeeds.Count > 0 ? seat.mySpeeds.Average() : 0.9f;
        return new JsonObject { ["gold"] = seat.gold, ["speed"] = speed, ["result"] = Grade(seat.isWin, seat.hp_bar_value, seat.hp_max), ["score"] = seat.score };
    }

    /// <summary>0 for a loss; for a win 3 at full HP, 2 from 65 %, else 1.</summary>
    public static int Grade(bool won, float hpBarValue, float hpBarMax)
    {
        if (!won) return 0;
        // A maximum of zero or less counts as 0 %, which avoids the division and still gives a win
        // its grade 1. With a maximum of 200, 150 HP is 75 % and gives grade 2, while 120 HP is 60
        // % and gives grade 1.
        var p = hpBarMax > 0 ? hpBarValue / hpBarMax * 100f : 0f;
        return p >= 100 ? 3 : p >= 65 ? 2 : 1;
    }

    /// <summary>Rank points a defeat costs at the player's tier (the best tiers lose most).</summary>
    public int LosePoint() => LosePoint(Db.tier);

    /// <summary>
    /// Tiers count downwards, 0 being the best. The values are negative because they are added to
    /// the total like any reward; a tier outside 0 to 9 loses nothing.
    /// </summary>
    public static int LosePoint(int tier) => tier switch
    {
        0 => -50,
        1 => -40,
        2 => -30,
        3 => -20,
        4 => -10,
        5 => -5,
        6 => -4,
        7 => -3,
        8 => -2,
        9 => -1,
        _ => 0,
    };

    /// <summary>Turns the result record into the rewards and starts their presentation.</summary>
    public void PlayerResult(JsonObject record)
    {
        // Needed before the bar is filled: the slider's maximum, the text and the later level-up
        // check rely on it.
        needExp = DBManager.Cal_NeedExp(Db.level);
        View.text_level.Content = "Lv." + Db.level;
        View.slider_exp.Max = needExp;
        // Silent on purpose: a plain assignment to Value would raise ValueChanged and play the
        // coin tick while the screen is being set up.
        View.slider_exp.SetValueWithoutNotify(Db.exp);
        View.text_exp.Content = UIManager.CommaText(Db.exp) + " / " + UIManager.CommaText(needExp);

        reward_gold = record.ReadInt("gold");
        result = record.ReadInt("result");
        var score = record.ReadInt("score");
        // Db.score is a best score, so a lower one leaves it unchanged.
        if (score > Db.score) Db.score = score;

        // Results 1 to 3 are wins; anything else, including a value out of range, takes the defeat
        // branch.
        if (result is >= 1 and <= 3)
        {
            isWin = true;
            // The profile's win count, speed and perfect count change here, before the player
            // confirms; they reach the server only with the report that GetReward sets off.
            Db.win += 1;
            Db.speed = record.ReadFloat("speed");
            reward_gold += reward_gold_default;
            // Grade 1 replaces the preview by fixed amounts whatever the options were, grade 2
            // takes a little off, and grade 3 keeps it whole. For a plain solo match worth 30
            // points and 50 experience that makes 3 and 20, 25 and 40, or 30 and 50.
            if (result == 1)
            {
                reward_exp = 20;
                reward_gp = 3;
            }
            else if (result == 2)
            {
                reward_exp -= 10;
                reward_gp -= 5;
            }
            else
            {
                Db.perfect += 1;
            }
        }
        else
        {
            isWin = false;
            comboWin_ctn = 0;
            // Both preview amounts are replaced on a defeat, and LosePoint makes the points
            // negative or zero.
            reward_exp = 10;
            reward_gp = LosePoint();
        }
        // Every quick-play result pays at least 5 gold, a defeat without collected gold included.
        if (reward_gold <= 5) reward_gold = 5;
        ShowRewardTexts("");
        ShowAnim();
    }

    /// <summary>
    /// Points get a plus sign only when positive, since a defeat makes them negative; experience
    /// and gold can't be negative after PlayerResult and carry it unconditionally.
    /// </summary>
    private void ShowRewardTexts(string mark)
    {
        View.text_reward_gp.Content = mark + (reward_gp > 0 ? "+" : "") + UIManager.CommaText(reward_gp);
        View.text_reward_exp.Content = mark + "+" + UIManager.CommaText(reward_exp);
        View.text_reward_gold.Content = mark + "+" + UIManager.CommaText(reward_gold);
    }

    public SequenceHandle ShowAnim() => host.Start(CO_ShowAnimation(), View.Root);

    /// <summary>
    /// Slides the result in, in three steps one second apart. It also counts the winning run, so it
    /// must run once per result: a second run after a win would count that win twice.
    /// </summary>
    public IEnumerator CO_ShowAnimation()
    {
        View.p_result.Active = true;
        View.result_panel.Active = true;
        View.reward_panel.Active = true;
        View.reward_buttons.Active = true;
        View.btn_double.Active = true;
        View.btn_confirm.Active = true;
        View.obj_win.Active = isWin;
        View.obj_lose.Active = !isWin;
        View.text_combo.Content = "";
        if (isWin)
        {
            sound.Win();
            comboWin_ctn += 1;
            // The record needs at least two wins in a row. The text counts the wins after the
            // first: at the third win in a row comboWin_ctn is 3, a lower Db.combo becomes 3, and
            // the text shows 2.
            if (comboWin_ctn > 1 && comboWin_ctn > Db.combo) Db.combo = comboWin_ctn;
            View.text_combo.Content = ui.TransText("k_combo_wins") + Math.Max(comboWin_ctn - 1, 0);
        }
        else
        {
            sound.Lose();
        }
        // The three panels are moved aside first, to the left, the right and below, so that the
        // tweens have a way to bring them in from.
        View.result_panel.LocalPosition = View.result_panel.LocalPosition with { X = -1000 };
        View.reward_panel.LocalPosition = View.reward_panel.LocalPosition with { X = 1000 };
        View.reward_buttons.LocalPosition = View.reward_buttons.LocalPosition with { Y = -1500 };
        foreach (var star in View.stars) star.Active = false;
        var (key, starCount) = result switch
        {
            3 => ("k_perfect_game", 3),
            2 => ("k_great_game", 2),
            1 => ("k_good_game", 1),
            _ => ("k_defeat_game", 0),
        };
        View.text_grade.Content = ui.TransText(key);
        // The stars follow one another: PopStar adds 0.6 seconds to each delay, so three stars
        // begin at 0.6, 0.75 and 0.9 seconds.
        for (var i = 0; i < starCount; i++) PopStar(View.stars[i], i * 0.15);

        var tweens = host.Tweens;
        tweens.LocalMoveX(View.result_panel, 0, 0.5).SetEase(Ease.OutBack).OnComplete(sound.LightTap);
        sound.Result_01();
        yield return Wait.Seconds(1);
        tweens.LocalMoveX(View.reward_panel, 0, 0.5).SetEase(Ease.OutBack).OnComplete(sound.LightTap);
        sound.Result_02();
        yield return Wait.Seconds(1);
        tweens.LocalMoveY(View.reward_buttons, -780, 0.5).SetEase(Ease.OutBack).OnComplete(sound.LightTap);
        sound.Result_03();
        yield return Wait.Seconds(1);
        ShowScreen(true, "p_top_bar");
        // The relay is let go only now, as CO_GameResult still compares its nickname before the
        // rewards are worked out.
        if (Gm?.isOnline == true && app.Platform.Relay is { IsConnected: true } relay) relay.Disconnect();
    }

    private void PopStar(Node star, double delay)
    {
        star.Active = true;
        star.LocalScale = Vector3.Zero;
        host.Tweens.Scale(star, 1f, 0.4).SetEase(Ease.OutBack).SetDelay(0.6 + delay);
    }

    /// <summary>The double-reward video paid out: every reward counts twice (a point loss too).</summary>
    public void DoubleReward()
    {
        // Hiding the button keeps a further click from doubling again. The doubling counts only if
        // it comes before the credit, which reads the three fields.
        View.btn_double.Active = false;
        reward_exp *= 2;
        reward_gp *= 2;
        reward_gold *= 2;
        ShowRewardTexts(DoubleMark);
        sound.TierUp();
    }

    /// <summary>The confirm button: credit and report.</summary>
    public void GetReward()
    {
        sound.Click();
        // The buttons vanish before the sequence starts, so neither a second confirm nor a late
        // doubling can be clicked while the rewards are being credited.
        View.reward_buttons.Active = false;
        SaveSequence = host.Start(CO_SaveDB(), View.Root);
    }

    public IEnumerator CO_SaveDB()
    {
        // Keeps the controller of this match for the whole credit, which lasts several seconds,
        // even if Gm is set anew meanwhile.
        var gm = Gm;
        ui.OpenMiniLoading();
        // The report is what the server credits the match by; the gold's own save waits for its answer.
        goods.BeginServerOperation();
        // The finally block pairs EndServerOperation with the Begin above on each way the credit
        // can end, its early exits after a failed report included.
        try
        {
            yield return CO_CreditAndReport(gm);
        }
        finally
        {
            goods.EndServerOperation();
        }
    }

    private IEnumerator CO_CreditAndReport(GameManager? gm)
    {

        // 1. Rank-point tokens fly to the point counter, then it counts to the new total.
        var tokens = reward_gp > 0 ? Math.Min(15, reward_gp) : 0;
        var oldTotal = Db.gpoint;
        // Fixed before the animations, and possibly negative: 20 points and a loss of 50 give -30.
        // Db.gpoint is raised to 0 before the report is sent.
        var newTotal = Db.gpoint + reward_gp;
        // Tokens move in the local coordinates of their layer, so the counter's world position has
        // to be converted for them.
        var counter = View.token_layer.WorldToLocal(View.text_gpoint.WorldPosition);
        // At most 15 tokens fly, one per point below that and none for a loss. Each runs its own
        // sequence, so the loop waits only the 0.05 seconds between starts, 0.75 seconds for all
        // 15.
        for (var i = 0; i < tokens; i++)
        {
            sound.Result_01();
            var token = View.token_layer.Add(new Image("token", "icon/trophy") { RaycastTarget = false, PreserveAspect = true }).At(
                host.Random.Range(-1500, 1500), host.Random.Range(-1500, 1500), 90, 90);
            var middle = new Vector3(host.Random.Range(-350, 350), host.Random.Range(-350, 350), 0);
            host.Start(CO_Token(token, middle, new Vector3(counter, 0)), token);
            yield return Wait.Seconds(0.05);
        }
        // The new total enters Db only when the count completes. The wait after it leaves time for
        // that, because the report reads Db.gpoint; shortening it could send the old total.
        goods.CountUp(View.text_gpoint, oldTotal, newTotal, 1.0).OnComplete(() =>
        {
            sound.PowerUp();
            Db.gpoint = newTotal;
        });
        yield return Wait.Seconds(2.5);

        // 2. Gold, with the currencies' own credit.
        goods.reward_type = "gold";
        goods.reward_value = reward_gold;
        // Started beside this sequence and not yielded, so the experience step begins after the
        // fixed wait, whether or not the gold presentation has ended.
        host.Start(goods.CO_GetReward(), goods.View.Root);
        yield return Wait.Seconds(2.5);

        // 3. Experience: the bar slides; reaching the need levels up and drops the surplus.
        Db.exp += reward_exp;
        // The bar stops at its maximum even if Db.exp is already beyond it; each change of Value
        // updates the text through Exp_Move_Effect.
        host.Tweens.Value(View.slider_exp.Value, Math.Min(Db.exp, View.slider_exp.Max), 1.0, v => View.slider_exp.Value = v, View.slider_exp)
            .OnComplete(() =>
            {
                // One match raises the level by one at most. With a need of 100, 80 experience
                // plus a reward of 50 makes 130: the bar stops at 100, and the next level starts
                // at 0, not 30.
                if (Db.exp >= needExp) LevelUp();
            });
        // Has to outlast the one-second slide: a level-up changes Db.level and Db.exp in its
        // completion, and the report below must send the changed values.
        yield return Wait.Seconds(2);

        // 4. Report.
        if (Db.gpoint < 0) Db.gpoint = 0;
        if (Db.spoint < 0) Db.spoint = 0;
        // Sends the profile as it stands after the match, except for the gold, which is the amount
        // this match pays and not a total.
        var call = app.Backend.Post(ReportPath, new BackendForm
        {
            { "id", Db.id ?? "" },
            { "tier", Db.tier },
            { "level", Db.level },
            { "exp", Db.exp },
            { "gpoint", Db.gpoint },
            { "spoint", Db.spoint },
            { "perfect", Db.perfect },
            { "speed", Db.speed },
            { "score", Db.score },
            { "combo", Db.combo },
            { "win", Db.win },
            { "gold", reward_gold },
        });
        yield return call;

        // 5. The reply: tier, rank and rank percentage.
        if (!call.IsSuccess)
        {
            // Without an answer the remaining steps are skipped: no tier change, no match quests,
            // no clan points, no rank list. The exit button is shown because lobby_buttons appear
            // only with the rank list.
            host.Log.LogError("GameOver report failed: " + call.Error);
            View.btn_result_exit.Active = true;
            yield break;
        }
        ui.CloseMiniLoading();
        if (call.Json is not JsonObject reply)
        {
            host.Log.LogError("GameOver report: the reply is not a JSON object: " + call.Word);
            View.btn_result_exit.Active = true;
            yield break;
        }
        // Held in a local because Db.tier must keep the old tier for the comparison below, where a
        // smaller number means promotion. The current tier is the fallback, so a reply without one
        // moves nothing.
        var newTier = reply.ReadInt("tier", Db.tier);
        var rank = reply.ReadInt("rank");
        var rankPer = reply.ReadDouble("rank_per");
        // The server's count of points, experience and level is the one kept.
        Db.gpoint = reply.ReadLong("gpoint", Db.gpoint);
        Db.exp = reply.ReadInt("exp", Db.exp);
        Db.level = reply.ReadInt("level", Db.level);

        // 6./7. Promotion and demotion move the tier quests.
        if (newTier < Db.tier) host.Start(CO_TierUp(Db.tier, newTier), View.Root);
        else if (newTier > Db.tier) CreditTierQuests(-1);

        // 8.
        Db.tier = newTier;
        Db.rank = rank;
        // Cuts the fraction off instead of rounding: 12.7 becomes 12.
        Db.rank_per = (int)Math.Truncate(rankPer);

        // 9. Quest credits.
        var daily = QuestManager.DailyQuest;
        var main = QuestManager.MainQuest;
        // Without a match controller the match counts as solo and without items.
        var isTeam = gm?.isTeam ?? false;
        var isItem = gm?.isItem ?? false;
        if (isTeam) quests.AddClearValue(daily, 9, 1);
        else if (!quests.CheckDoneQuest(main, 8)) quests.AddClearValue(daily, 8, 1);
        if (isItem) quests.AddClearValue(daily, 10, 1);
        if (isWin)
        {
            quests.AddClearValue(daily, 0, 1);
            quests.AddClearValue(daily, 1, 1);
            // The counter already includes this match, so the second win in a row is the first to
            // credit these three quests.
            if (comboWin_ctn > 1)
            {
                quests.AddClearValue(daily, 2, 1);
                quests.AddClearValue(daily, 3, 1);
                quests.AddClearValue(daily, 4, 1);
            }
            if (gm?.isMutiny == true) quests.AddClearValue(daily, 5, 1);
            if (isItem) quests.AddClearValue(main, 2, 1);
            if (isTeam) quests.AddClearValue(main, 3, 1);
        }
        else
        {
            comboWin_ctn = 0;
            quests.AddClearValue(main, 4, 1);
        }
        // Progress below a target is saved here; a completed quest already saved itself.
        quests.UpdateQuest();
        quests.ShowQuestList();

        // 10.
        LobbyRefresh?.Invoke();
        Db.InitPlayerData();
        // Runs as its own sequence, so the clan credit, the ad and the presence change below don't
        // wait for the rank request.
        host.Start(CO_ShowMyRank(), View.Root);
        // "none" is how the backend writes "no clan": there is no clan to credit then.
        if (!string.IsNullOrWhiteSpace(Db.clan_id) && Db.clan_id != NoClan) clan.ClanAddPoint(Db.clan_id, reward_gp);
        if (isWin) ads.ShowAds();
        PresenceChanged?.Invoke("disconnected");
    }

    /// <summary>
    /// Flies one token to its scatter point, on to the counter and down to nothing, in about 1.3
    /// seconds. It destroys the node at the end, as tokens would otherwise gather in the layer.
    /// </summary>
    private IEnumerator CO_Token(Node token, Vector3 middle, Vector3 counter)
    {
        var tweens = host.Tweens;
        yield return tweens.LocalMove(token, middle, 0.5).SetEase(Ease.OutQuad);
        yield return tweens.LocalMove(token, counter, 0.5).SetEase(Ease.InQuad);
        yield return tweens.Scale(token, 0f, 0.2);
        sound.Cash();
        yield return Wait.Seconds(0.1);
        token.Destroy();
    }

    /// <summary>
    /// Called when the bar's slide completes with enough experience. Besides the display it changes
    /// the profile, opens the energy reward and credits main quests 5 to 9, so it must run once per
    /// level gained.
    /// </summary>
    private void LevelUp()
    {
        sound.PowerUp();
        sound.LightTap();
        View.fx_level_up.Active = true;
        View.fx_level_up.LocalScale = new Vector3(0.3f);
        host.Tweens.Scale(View.fx_level_up, 1.3f, 0.6).SetEase(Ease.OutExpo).OnComplete(() => View.fx_level_up.Active = false);
        View.obj_level_up.Active = true;
        host.Tweens.PunchScale(View.obj_level_up, new Vector3(0.4f), 0.5);
        Db.exp = 0;
        Db.level += 1;
        // Must follow the level increment, as the need is computed for the new level; the slider's
        // maximum and the text then take it over.
        needExp = DBManager.Cal_NeedExp(Db.level);
        View.text_level.Content = "Lv." + Db.level;
        View.slider_exp.Max = needExp;
        // Set silently so that emptying the bar plays no coin tick; the text is written by hand
        // for the same reason.
        View.slider_exp.SetValueWithoutNotify(0);
        View.text_exp.Content = "0 / " + UIManager.CommaText(needExp);
        goods.OpenRewardPanel("energy", 1, ui.TransText("k_level_up"), ui.TransText("k_lightning"));
        for (var q = 5; q <= 9; q++)
            if (!quests.CheckDoneQuest(QuestManager.MainQuest, q)) quests.AddClearValue(QuestManager.MainQuest, q, 1);
    }

    /// <summary>
    /// Moves main quests 10 to 13 by one step, +1 for a promotion and -1 for a demotion, however
    /// many tiers were crossed. Quests already done keep their state, so a demotion doesn't take
    /// them back.
    /// </summary>
    private void CreditTierQuests(int value)
    {
        for (var q = 10; q <= 13; q++)
            if (!quests.CheckDoneQuest(QuestManager.MainQuest, q)) quests.AddClearValue(QuestManager.MainQuest, q, value);
    }

    /// <summary>
    /// Plays the promotion in about seven seconds beside the rank list and credits the tier quests
    /// at its end. The old tier comes as an argument because Db.tier is overwritten right after the
    /// start.
    /// </summary>
    private IEnumerator CO_TierUp(int oldTier, int newTier)
    {
        var images = Db.ImageDb;
        View.p_tier_up.Active = true;
        View.p_tier_up.GetChild(0).LocalScale = Vector3.One;
        View.img_tier_old.PictureKey = images.TierPicture(oldTier);
        View.img_tier_old.Active = true;
        View.img_tier_new.Active = false;
        View.text_tier_name.Active = false;
        View.fx_charge.Active = true;
        host.Tweens.ShakePosition(View.img_tier_old, 4, 12, 30);
        sound.TierCharge();
        yield return Wait.Seconds(2);
        View.fx_burst.Active = true;
        View.fx_burst.LocalScale = new Vector3(0.2f);
        host.Tweens.Scale(View.fx_burst, 1.2f, 2).SetEase(Ease.OutExpo);
        host.Tweens.Rotate(View.fx_burst, 90, 2);
        yield return Wait.Seconds(2);
        // Ends what the effects channel is playing and clears its loop flag before the promotion
        // sound follows.
        sound.Effects.Stop();
        sound.Effects.Loop = false;
        View.fx_charge.Active = false;
        View.fx_burst.Active = false;
        sound.TierUp();
        View.img_tier_old.Active = false;
        View.img_tier_new.PictureKey = images.TierPicture(newTier);
        View.img_tier_new.Active = true;
        View.img_tier_new.LocalScale = new Vector3(2f);
        host.Tweens.Scale(View.img_tier_new, 1f, 1).SetEase(Ease.OutBack).OnComplete(() =>
        {
            sound.LightTap();
            // The range check keeps a tier without an entry in tier_name from throwing.
            View.text_tier_name.Content = ui.TransText(newTier >= 0 && newTier < images.tier_name.Count ? images.tier_name[newTier] : "");
            View.text_tier_name.Active = true;
        });
        yield return Wait.Seconds(3);
        View.p_tier_up.Active = false;
        // Asks for a review after a promotion until SendReview stores "vote". Closing the panel
        // stores nothing, so the next promotion asks again.
        if (!host.Settings.HasKey("vote")) ui.OpenPanel(View.p_review);
        CreditTierQuests(1);
    }

    // ================= the rank list =================

    public IEnumerator CO_ShowMyRank()
    {
        sound.Click();
        ui.OpenMiniLoading();
        var call = app.Backend.Post(RankPath, new BackendForm { { "id", Db.id ?? "" } });
        yield return call;
        ui.CloseMiniLoading();
        if (!call.IsSuccess)
        {
            host.Log.LogError("GetMyRank failed: " + call.Error);
            View.btn_result_exit.Active = true;
            yield break;
        }
        if (JsonRead.Parse(call.Text.TrimEnd(), out var error) is not JsonObject answer)
        {
            host.Log.LogError("GetMyRank: the answer is not a JSON object: " + error);
            View.btn_result_exit.Active = true;
            yield break;
        }
        View.text_total_players.Content = ui.TransText("k_total_players") + UIManager.CommaText(answer.ReadLong("total_players")) + ui.TransText("k_people_unit");
        // An answer without a player list counts as an empty one, which hides the rows instead of
        // failing.
        var rows = answer["player_db"] as JsonArray ?? new JsonArray();
        // Runs over the rows of the view, not of the answer: entries beyond the last row are
        // ignored and spare rows are hidden. With 7 entries, rows 0 to 6 are filled and any
        // further row disappears.
        for (var i = 0; i < View.rank_rows.Count; i++)
        {
            var row = View.rank_rows[i];
            row.Active = i < rows.Count && rows[i] is JsonObject;
            if (row.Active) FillRankRow(row, (JsonObject)rows[i]!);
        }
        // The list replaces the reward panel; the lobby buttons come last, so leaving or playing
        // again is offered once the list is up.
        View.reward_panel.Active = false;
        View.p_ranking.Active = true;
        View.p_ranking.LocalScale = new Vector3(0.8f);
        host.Tweens.Scale(View.p_ranking, 1f, 0.4).SetEase(Ease.OutBack);
        View.lobby_buttons.Active = true;
    }

    /// <summary>
    /// Expects the row to be an Image with children of these four names; a row built differently
    /// throws. The player's own entry is found by id and tinted green.
    /// </summary>
    private void FillRankRow(Node row, JsonObject entry)
    {
        var mine = entry.ReadString("id") == Db.id;
        ((Image)row).Color = mine ? new Color(0.75f, 1f, 0.75f, 1f) : Color.White;
        row.Find<Text>("text_rank")!.Content = entry.ReadLong("rank").ToString(CultureInfo.InvariantCulture);
        row.Find<Image>("img_tier")!.PictureKey = Db.ImageDb.TierPicture(entry.ReadInt("tier"));
        row.Find<Text>("text_nick")!.Content = "<size=50%>Lv." + entry.ReadInt("level") + " </size><color=" + entry.ReadString("nick_color") + ">" + entry.ReadString("nick") + "</color>";
        // Negative points are listed as 0.
        row.Find<Text>("text_point")!.Content = UIManager.ChangeNumber(Math.Max(0, entry.ReadLong("gpoint")).ToString(CultureInfo.InvariantCulture));
    }

    // ================= leaving =================

    public void LeftGame()
    {
        // Serves both the lobby button and the result's exit button, so it must work with or
        // without a rank list on show.
        sound.Click();
        View.p_result.Active = false;
        ShowScreen(true, "p_chat", "p_lobby");
    }

    public void NextGame()
    {
        sound.Click();
        View.p_result.Active = false;
        // Resets the result and the reward fields to what the last match's options pay, before the
        // search listeners are called.
        ShowPreviewReward();
        ShowScreen(true, "p_lobby");
        SearchPlayer?.Invoke();
    }

    public void SendReview()
    {
        sound.Click();
        // Stored before the page opens; it keeps CO_TierUp from asking again.
        host.Settings.SetInt("vote", 1);
        app.UrlOpener.OpenUrl("market://details?id=" + PackageIdentifier);
        ui.ClosePanel(View.p_review);
    }

    /// <summary>The tutorial ended: its result says the player won.</summary>
    public void GameOverTuto() => GameResult("<color=#ffff00>" + Db.res_nick + "</color> " + ui.TransText("k_win") + "!");

    /// <summary>The experience bar moved: its text follows it, with a coin tick.</summary>
    public void Exp_Move_Effect()
    {
        // The cast drops the fraction the slide produces, so 57.8 shows as 57.
        View.text_exp.Content = ((int)View.slider_exp.Value).ToString(CultureInfo.InvariantCulture) + " / " + needExp;
        sound.GetReward();
    }

    // Panels of other features (lobby, chat, friends, waiting room) are found by name when they exist.
    private void ShowScreen(bool on, params string[] names)
    {
        // A name that isn't found is skipped silently, so a renamed panel shows up here as a
        // missing screen and not as an error.
        foreach (var name in names) screenRoot.FindDeep(name)?.SetActive(on);
    }
}

using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Match;

/// <summary>
/// The scripted tutorial: a real offline match against three bots where fixed cards are laid, the
/// player pushes the tutorial bell three times and the normal marking, attack and result machinery
/// runs around each push. Nothing deals by itself and nothing ends the match but the third attack.
/// </summary>
public sealed class TutorialManager
{
    public const int BotCount = 3;
    public const string BotHairColor = "#604933";
    public const string BotBodyColor = "#FFFFFF";

    /// <summary>The cards (kind, count) of each step; the slot cursor runs on across steps.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<(int Type, int Count)>> StepCards =
    [
        [(0, 3), (1, 2), (4, 5)],
        [(3, 3), (1, 2), (3, 2)],
        [(5, 1), (5, 3), (0, 4), (5, 1)],
    ];

    private static readonly string[] RandomSkinParts = ["hair", "face", "top", "pants", "shoes"];
    private static readonly string[] EmptySkinParts = ["acc", "acc_01", "acc_02", "acc_03", "acc_04", "pet"];

    private readonly EngineHost host;
    private readonly DBManager db;
    private readonly UIManager ui;
    private readonly Node screenRoot;

    public TutorialManager(EngineHost host, DBManager db, UIManager ui, GameManager gm, TutorialView view, Node screenRoot)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.db = db ?? throw new ArgumentNullException(nameof(db));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.gm = gm ?? throw new ArgumentNullException(nameof(gm));
        View = view ?? throw new ArgumentNullException(nameof(view));
        this.screenRoot = screenRoot ?? throw new ArgumentNullException(nameof(screenRoot));
        obj_finger = view.obj_finger;
        obj_tuto_blur = view.obj_tuto_blur;
        gm.TutorialStarted += StartStep;
        gm.btn_bell_tutorial.Clicked += Push_Tuto;
    }

    /// <summary>How many tutorial pushes have been offered (0–3).</summary>
    public int step;
    public readonly GameManager gm;
    /// <summary>The result screen, when the client has one.</summary>
    public GameOverManager? go;
    public readonly Node obj_finger;
    public readonly Node obj_tuto_blur;

    public TutorialView View { get; }

    /// <summary>Raised when a step has laid its cards and the bell waits for the player (with the step number).</summary>
    public event Action<int>? StepReady;

    // ================= start =================

    public void StartTuto()
    {
        ui.OpenPanel(ui.p_tuto_start);
        step = 0;
        gm.isTeam = false;
        gm.isItem = false;
        gm.isTutorial = true;
        gm.isPvP = false;
        gm.card_type = 0;
        gm.isOnline = false;
        db.isOnline = false;
        ShowGuide(false);
        foreach (var name in new[] { "p_lobby", "p_game_select", "p_top_bar" })
            if (screenRoot.FindDeep(name) is { } n) n.Active = false;
        gm.p_game.Active = true;
        // The result screen of an earlier match put the bells away.
        gm.btn_bell_tutorial.Parent?.SetActive(true);
        gm.ShowPlayers(SeatList().ToJsonString());
        gm.Begin(gm.CurrentOptions, gm.p_game.Parent);
    }

    /// <summary>The four tutorial seats: the player (master) and three bots.</summary>
    public JsonArray SeatList()
    {
        var me = (JsonObject)db.playerData.DeepClone();
        me["isMaster"] = true;
        me["ready"] = true;
        me["team"] = "none";
        var list = new JsonArray { me };
        for (var i = 1; i <= BotCount; i++)
        {
            list.Add(new JsonObject
            {
                ["id"] = "ai_uid " + i,
                ["nick"] = "Ai Bot " + i,
                ["level"] = 1,
                ["tier"] = 22,
                ["glove"] = 0,
                ["flag"] = host.Random.Range(0, Math.Max(1, db.ImageDb.flags.Count)),
                ["clan"] = new JsonObject { ["clan_id"] = "none" },
                ["skin"] = RandomSkin(),
                ["team"] = "none",
                ["attack"] = 10,
                ["hp"] = 10,
                ["def"] = 0,
                ["critical"] = 0,
                ["speed"] = 1,
                ["ai"] = false,
                ["ready"] = true,
                ["isMaster"] = false,
            });
        }
        return list;
    }

    public JsonObject RandomSkin()
    {
        var skin = new JsonObject { ["wing"] = 0, ["body"] = 0 };
        foreach (var part in RandomSkinParts)
            skin[part] = host.Random.Range(0, Math.Max(1, db.ImageDb.SkinTable(part)?.Count ?? 0));
        foreach (var part in EmptySkinParts) skin[part] = 0;
        skin["hair_color"] = BotHairColor;
        skin["body_color"] = BotBodyColor;
        return skin;
    }

    // ================= steps =================

    /// <summary>The match start sequence hands over here: step 1 begins.</summary>
    public void StartStep()
    {
        if (!gm.isTutorial) return;
        host.Start(CO_Step(0), gm.p_game);
    }

    private IEnumerator CO_Step(int index)
    {
        if (index > 0) gm.obj_attack_dim.Active = false;
        yield return Wait.Seconds(1);
        var cards = StepCards[index];
        for (var i = 0; i < cards.Count; i++)
        {
            if (i > 0) yield return Wait.Seconds(1);
            MakeCard(cards[i].Type, cards[i].Count);
        }
        gm.Sound.Pop();
        gm.btn_bell_tutorial.Active = true;
        gm.btn_bell_tutorial.Interactable = true;
        ShowGuide(true);
        step++;
        StepReady?.Invoke(step);
    }

    /// <summary>Lays a card of <paramref name="count"/> pictures of one kind into the next slot.</summary>
    public void MakeCard(int type, int count)
    {
        var types = new JsonArray();
        for (var i = 0; i < count; i++) types.Add(type);
        gm.ShowCard(new JsonObject { ["count"] = count, ["types"] = types }.ToJsonString());
    }

    // ================= pushes =================

    /// <summary>The tutorial bell: the player's push.</summary>
    public void Push_Tuto()
    {
        if (!gm.isTutorial || gm.gameState != GameState.play || gm.isPushStart) return;
        Run_PushTuto(0);
    }

    public void Run_PushTuto(int seat)
    {
        if (seat < 0 || seat >= gm.brix_players.Count) return;
        gm.Haptics.Medium();
        gm.Sound.Bell();
        gm.obj_attack_dim.Active = true;
        gm.pushNums.Add(seat);
        gm.PlayBellEffect();
        if (!gm.isPushStart)
        {
            gm.isPushStart = true;
            host.Start(CO_PushTuto(), gm.p_game);
        }
        gm.btn_bell_tutorial.Interactable = false;
        ShowGuide(false);
        gm.MoveHand(seat);
    }

    private IEnumerator CO_PushTuto()
    {
        // The bots pile on, so the player sees that the first push wins the attack.
        for (var i = 1; i <= BotCount && i < gm.brix_players.Count; i++)
        {
            if (gm.brix_players[i].isDie) continue;
            yield return Wait.Seconds(0.2);
            Run_PushTuto(i);
        }
        yield return Wait.Seconds(1.5);

        for (var i = gm.pushNums.Count - 1; i >= 1; i--)
        {
            gm.BackMoveHand(i);
            yield return Wait.Seconds(0.3);
        }

        gm.firstPushNum = gm.pushNums[0];
        yield return gm.CO_MarkFive();
        yield return Wait.Seconds(1);

        gm.AttackModeOn();
        gm.attack_wait = 3;
        ShowPrompt();
        gm.Sound.Tick();
        while (true)
        {
            yield return Wait.Seconds(1);
            gm.attack_wait = Math.Max(0, gm.attack_wait - 1);
            if (gm.attack_wait > 0) ShowPrompt();
            gm.Sound.Tick();
            if (gm.attack_wait <= 0)
            {
                gm.Attack();
                yield return Wait.Seconds(3);
                break;
            }
        }

        gm.BackMoveHand(0);
        gm.EndPush();
        switch (step)
        {
            case 1: host.Start(CO_Step(1), gm.p_game); break;
            case 2: host.Start(CO_Step(2), gm.p_game); break;
            default: GameOverTuto(); break;
        }
    }

    private void GameOverTuto()
    {
        gm.gameState = GameState.gameOver;
        gm.btn_bell_tutorial.Active = false;
        if (go is null)
        {
            host.Log.LogError("GameOverTuto: no result screen");
            gm.isTutorial = false;
            return;
        }
        go.GameOverTuto();
    }

    private void ShowPrompt()
    {
        gm.obj_prompt.Active = true;
        gm.text_select_enemy.Content = gm.str_select_enemy + " " + gm.attack_wait;
    }

    private void ShowGuide(bool on)
    {
        View.ShowFinger(host.Tweens, on);
        obj_tuto_blur.Active = on;
    }
}

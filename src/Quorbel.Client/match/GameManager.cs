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
using Quorbel.Platform.Haptics;
using Quorbel.Protocol.Relay;

namespace Quorbel.Client.Match;

/// <summary>
/// The match controller: seats, table, options and state of one match, from the start banner to the
/// hand-over to the result screen. Every client of a room runs it on the same delivered events; only
/// the dealer (the room master online, the local client offline) makes the random decisions.
/// </summary>
public sealed class GameManager
{
    public const string PenaltyPath = "/Quorbel_24/Game/GamePenalty.php";

    /// <summary>Panels of other screens that the start sequence puts away when they exist.</summary>
    public static readonly IReadOnlyList<string> PanelsHiddenAtStart =
        ["p_chat", "p_info", "p_friend", "p_top_bar", "p_quick_option", "p_match_on"];

    public static readonly string[] AttackCaptions = ["ATTACK!", "DOBULE ATTACK!", "TRIPPLE ATTACK!", "QUADRUPLE ATTACK!"];

    private readonly MatchServices services;
    private readonly Node screenRoot;
    private readonly Brix_Player[] seats = new Brix_Player[MatchView.SeatCount];

    public GameManager(MatchServices services, Node screenRoot)
    {
        this.services = services ?? throw new ArgumentNullException(nameof(services));
        this.screenRoot = screenRoot ?? throw new ArgumentNullException(nameof(screenRoot));
        p_game = screenRoot.FindDeep("p_game") ?? MatchView.Build(screenRoot);
        cam = p_game.Find("cam")!;
        table = cam.Find("table_root/table")!;
        ProjectileLayer = table.Find("projectiles")!;
        obj_fog_screen = cam.Find("table_root/obj_fog_screen")!;
        obj_attack_caption = cam.Find("table_root/obj_attack_caption")!;
        img_caption = obj_attack_caption.Find<Image>("img_caption")!;
        text_caption = obj_attack_caption.Find<Text>("text_caption")!;
        obj_attack_dim = cam.Find("obj_attack_dim")!;
        obj_prompt = cam.Find("obj_prompt")!;
        text_select_enemy = obj_prompt.Find<Text>("text_select_enemy")!;
        seat_row = cam.Find("seat_root/seat_row")!;
        obj_ice_screen = cam.Find("obj_ice_screen")!;
        obj_banner = cam.Find("obj_banner")!;
        text_banner = obj_banner.Find<Text>("text_banner")!;
        bell_anchor = cam.Find("bell_root/bell_anchor")!;
        fx_bell = cam.Find("bell_root/fx_bell")!;
        btn_bell_online = cam.Find<Button>("bell_root/btn_bell_online")!;
        btn_bell_offline = cam.Find<Button>("bell_root/btn_bell_offline")!;
        btn_bell_tutorial = cam.Find<Button>("bell_root/btn_bell_tutorial")!;
        img_bell_ice = cam.Find("bell_root/img_bell_ice")!;
        CoinLayer = cam.Find("coins")!;
        obj_bgs = cam.Find("obj_bgs")!;
        var gloves = cam.Find("table_gloves")!;
        for (var i = 0; i < MatchView.SeatCount; i++) table_gloves.Add(gloves.Find<Image>($"glove_{i}")!);
        for (var s = 0; s < MatchView.SlotCount; s++) brix_cards[s] = new Brix_Card(this, table.Find($"card_{s}")!, s);
        for (var i = 0; i < MatchView.SeatCount; i++) seats[i] = new Brix_Player(this, seat_row.Find($"player_{i}")!);
        items = new ItemManager(this, cam.Find("p_item")!);
        watch = new ClockStopwatch(Host.Clock);

        btn_bell_online.Clicked += OnlinePush;
        btn_bell_offline.Clicked += OfflinePush;
    }

    // ---- services ----
    public EngineHost Host => services.Host;
    public DBManager Db => services.Db;
    public SoundManager Sound => services.Sound;
    public IHaptics Haptics => services.Haptics;
    public UIManager Ui => services.Ui;
    public RoomEventManager? Events => services.Events;
    public IGameResultSink? Results { get => services.Results; set => services.Results = value; }

    // ---- match options ----
    // Screens set the options of the next match here; while a match is live it reads its own session's options,
    // so a change made meanwhile waits for the next match instead of changing the running one.
    private bool nextPvP;
    private bool nextTeam;
    private bool nextItem;
    private int nextCardType;

    public bool isPvP { get => LiveOptions?.IsPvP ?? nextPvP; set => nextPvP = value; }
    public bool isTeam { get => LiveOptions?.IsTeam ?? nextTeam; set => nextTeam = value; }
    public bool isItem { get => LiveOptions?.IsItem ?? nextItem; set => nextItem = value; }
    public int card_type { get => LiveOptions?.CardType ?? nextCardType; set => nextCardType = value; }

    /// <summary>The tutorial's own flow turns it off when its result is shown, so it stays a plain flag.</summary>
    public bool isTutorial;
    public int bg;

    /// <summary>The match runs through the relay service (events go out and come back); false offline.</summary>
    public bool isOnline;

    // ---- match state ----
    public GameState gameState = GameState.ready;
    public readonly List<Brix_Player> brix_players = new();
    public int playerCount;
    public int myNum = -1;
    public readonly Brix_Card[] brix_cards = new Brix_Card[MatchView.SlotCount];
    public readonly List<int> result_count = [0, 0, 0, 0, 0, 0];
    public bool isRight;
    public int next;
    public readonly List<int> pushNums = new();
    public bool isPushStart;
    public int firstPushNum;
    public int enemyNum;
    public int attack_wait;
    public int tuple_count;
    public bool isDie;
    public string winTeam = "";
    public bool isMutiny;
    public readonly ClockStopwatch watch;
    public Node? tr_enemy;
    // Read at each use, so a language change reaches a match that is already built.
    public string str_select_enemy => Host.TransText(LanguageManager.SelectEnemyKey);
    public string[] str_damage_type => LanguageManager.DamageTypeKeys.Select(Host.TransText).ToArray();

    // ---- views ----
    public readonly Node p_game, cam, table, obj_fog_screen, obj_attack_caption, obj_attack_dim, obj_prompt, seat_row;
    public readonly Node obj_ice_screen, obj_banner, bell_anchor, fx_bell, img_bell_ice, obj_bgs;
    public readonly Image img_caption;
    public readonly Text text_caption, text_select_enemy, text_banner;
    public readonly Button btn_bell_online, btn_bell_offline, btn_bell_tutorial;
    public readonly List<Image> table_gloves = new();
    public readonly ItemManager items;
    public Node ProjectileLayer { get; }
    public Node CoinLayer { get; }

    /// <summary>All four seat objects of the scene, seated or not.</summary>
    public IReadOnlyList<Brix_Player> SeatViews => seats;

    /// <summary>The seat being attacked, or null when none is chosen.</summary>
    public Brix_Player? EnemySeat => enemyNum >= 0 && enemyNum < brix_players.Count ? brix_players[enemyNum] : null;

    // ---- hooks for the other parts of the client ----

    /// <summary>Raised when the start sequence hands over to the tutorial's first step.</summary>
    public event Action? TutorialStarted;

    /// <summary>Raised with the presence state the match enters ("playing").</summary>
    public event Action<string>? PresenceChanged;

    /// <summary>Raised with the outcome text when the match ends (after <see cref="Results"/> has it).</summary>
    public event Action<string>? GameEnded;

    /// <summary>Raised once a session has ended, with the reason (after the hand-over to the result screen or the lobby).</summary>
    public event Action<MatchEndReason>? Ended;

    /// <summary>Local seat events: every shown seat listens while it is shown.</summary>
    public event Action<object[]>? EventPlayer;

    public void EventSender(params object[] e) => EventPlayer?.Invoke(e);

    /// <summary>The local user's id: the relay nickname online, the profile id offline.</summary>
    public string? LocalUserId => isOnline && services.Relay is { } r ? r.NickName : Db.id;

    public bool IsMaster => isOnline && services.Relay is { IsMasterClient: true };

    /// <summary>The seat is the player of this client (a person, not a computer player).</summary>
    public bool IsLocalHuman(Brix_Player p) => !p.isAi && p.id is not null && p.id == LocalUserId;

    public Brix_Player? LocalSeat => myNum >= 0 && myNum < brix_players.Count ? brix_players[myNum] : null;

    // ================= session =================

    private int sessionCount;
    private string? pendingOutcome;
    private int resolutionCount;
    private bool gameOverSent;
    private readonly HashSet<int> deathsSent = new();

    /// <summary>The push resolution of an online match that is open or was the last one; null before the first push.</summary>
    public PushResolution? Resolution { get; private set; }

    /// <summary>
    /// What this client applied of the match, in order, one line each (cards, pushes, verdicts, targets, attacks,
    /// items, deaths, resolution ends, the outcome): what the clients of one room compare.
    /// </summary>
    public event Action<string>? Applied;

    private void Note(string line) => Applied?.Invoke(line);

    /// <summary>The match being played or the last one played; null before the first match.</summary>
    public MatchSession? Session { get; private set; }

    /// <summary>A match is running: its events are delivered and it may send.</summary>
    public bool IsLive => Session is { IsLive: true };

    /// <summary>The options the screen holds now (what a match begun now would run with).</summary>
    public MatchOptions CurrentOptions => new()
    {
        IsPvP = nextPvP, IsTeam = nextTeam, IsItem = nextItem, IsTutorial = isTutorial, CardType = nextCardType, IsOnline = isOnline,
    };

    private MatchOptions? LiveOptions => Session is { IsLive: true } session ? session.Options : null;

    /// <summary>
    /// Begins a match on the seats shown: the options hold for the whole session, the start banner runs and
    /// then the dealing. A session still live is ended first.
    /// </summary>
    public MatchSession Begin(MatchOptions options, Node? owner = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (IsLive) End(MatchEndReason.Replaced);
        nextPvP = options.IsPvP;
        nextTeam = options.IsTeam;
        nextItem = options.IsItem;
        isTutorial = options.IsTutorial;
        nextCardType = options.CardType;
        isOnline = options.IsOnline;
        pendingOutcome = null;
        ResetResolution();
        resolutionCount = 0;
        gameOverSent = false;
        deathsSent.Clear();
        var session = new MatchSession(Host, options, ++sessionCount);
        Session = session;
        foreach (var p in brix_players) p.RestartDieCheck();
        session.Start(CO_GameStart(), owner ?? p_game.Parent);
        return session;
    }

    /// <summary>
    /// Starts a sequence of the match: it belongs to the live session (and ends with it); outside a match it is
    /// bound to its owner node only.
    /// </summary>
    public SequenceHandle? Start(IEnumerator routine, Node? owner = null) =>
        Session is { IsLive: true } session ? session.Start(routine, owner) : Host.Start(routine, owner);

    /// <summary>Sends a match event; a session that has ended sends nothing.</summary>
    public void SendMatch(string action, params object[] args)
    {
        if (Session is { IsLive: false } || Events is not { } events) return;
        events.SendMatch(action, args);
    }

    /// <summary>Sends a bell push of a seat; a session that has ended sends nothing.</summary>
    public void SendPush(int seat, bool flush)
    {
        if (Session is { IsLive: false } || Events is not { } events) return;
        events.SendPush(seat, flush);
    }

    private void SendNow(string action, params object[] args)
    {
        SendMatch(action, args);
        Events?.Flush();
    }

    /// <summary>
    /// The one way a match ends: stops every sequence and tween of the match, resets its state and hands over to
    /// the result screen (game over) or the lobby (left, connection lost). Ending an ended session does nothing.
    /// </summary>
    public void End(MatchEndReason reason)
    {
        if (Session is not { IsLive: true } session) return;
        session.Close(reason);
        ResetResolution();
        if (reason == MatchEndReason.Unloaded)
        {
            // The screen's nodes are going with it: only the tweens need stopping.
            Host.Tweens.KillUnder(p_game);
            gameState = GameState.ready;
            Ended?.Invoke(reason);
            return;
        }
        ClearTable();
        switch (reason)
        {
            case MatchEndReason.GameOver:
                gameState = GameState.gameOver;
                var outcome = pendingOutcome ?? "draw";
                pendingOutcome = null;
                Results?.OnGameOver(this, outcome);
                GameEnded?.Invoke(outcome);
                break;
            case MatchEndReason.Left:
            case MatchEndReason.ConnectionLost:
                gameState = GameState.ready;
                Ui.CloseLoading();
                p_game.Active = false;
                foreach (var name in LobbyPanels)
                    if (screenRoot.FindDeep(name) is { } panel) panel.Active = true;
                Sound.Lobby_BGM();
                break;
            default:
                gameState = GameState.ready;
                break;
        }
        Ended?.Invoke(reason);
    }

    // Tweens end where they were going (a chain of them to its last link), then what they carried goes away.
    private void ClearTable()
    {
        for (var pass = 0; pass < 4 && Host.Tweens.KillUnder(p_game, complete: true) > 0; pass++)
        {
        }
        Host.Tweens.KillUnder(p_game);
        ProjectileLayer.DestroyChildren();
        CoinLayer.DestroyChildren();
        foreach (var p in seats) p.ClearEffects();
        SetLocalFogScreen(false);
        SetLocalIce(false);
        fx_bell.Active = false;
        foreach (var b in Bells()) b.Interactable = false;
        obj_prompt.Active = false;
        obj_attack_dim.Active = false;
        obj_banner.Active = false;
    }

    /// <summary>Panels shown again when a match is left for the lobby.</summary>
    public static readonly IReadOnlyList<string> LobbyPanels = ["p_lobby", "p_top_bar", "p_friend", "p_chat"];

    private void ResetResolution()
    {
        Resolution = null;
        isPushStart = false;
        pushNums.Clear();
        isRight = false;
        attack_wait = 0;
    }

    // ================= seating =================

    /// <summary>Fills the seats from a JSON array of player records, in array order.</summary>
    public void ShowPlayers(string json)
    {
        var node = JsonRead.Parse(json, out var error);
        if (node is not JsonArray list)
        {
            Host.Log.LogError("ShowPlayers: the seat list is not a JSON array: " + (error ?? "wrong kind"));
            return;
        }
        brix_players.Clear();
        playerCount = 0;
        myNum = -1;
        foreach (var s in seats) s.view.Active = false;
        foreach (var g in table_gloves) g.Active = false;
        var local = LocalUserId;
        for (var i = 0; i < list.Count && i < seats.Length; i++)
        {
            if (list[i] is not JsonObject record) continue;
            var seat = seats[brix_players.Count];
            seat.view.Active = true;
            seat.Fill(record);
            seat.playerNum = brix_players.Count;
            seat.ShowInfo();
            if (seat.id == local && !seat.isAi) myNum = seat.playerNum;
            brix_players.Add(seat);
            playerCount++;
        }
    }

    // ================= start =================

    public IEnumerator CO_GameStart()
    {
        yield return Wait.Seconds(1);

        Ui.OpenLoading();
        PresenceChanged?.Invoke("playing");
        if (isPvP)
        {
            bg = 0;
            ShowBG();
            Start(CO_GamePenalty());
        }
        table.LocalPosition = new Vector3(0, MatchView.TableHiddenY, 0);
        foreach (var name in PanelsHiddenAtStart)
            if (screenRoot.FindDeep(name) is { } panel) panel.Active = false;
        p_game.Active = true;
        obj_attack_dim.Active = false;
        obj_ice_screen.Active = false;
        obj_fog_screen.Active = false;
        obj_attack_caption.Active = false;
        obj_prompt.Active = false;
        items.bar.Active = false;
        img_bell_ice.Active = false;
        // The result screen of an earlier match hid the whole bell area; each bell is shown again as play begins.
        bell_anchor.Parent?.SetActive(true);
        foreach (var b in Bells())
        {
            b.Active = false;
            b.Interactable = false;
        }
        if (isItem)
        {
            items.bar.Active = true;
            items.SetCover(true);
            items.ItemSetup();
        }
        seat_row.LocalPosition = new Vector3(0, MatchView.SeatRowPlayY, 0);
        foreach (var g in table_gloves) g.Active = false;
        foreach (var c in brix_cards) c.ResetCard();
        yield return Wait.EndOfFrame;

        for (var i = 0; i < brix_players.Count; i++)
        {
            var p = brix_players[i];
            p.btn_kick.Active = false;
            p.p_state.Active = false;
            p.img_glove.Active = false;
            var g = table_gloves[i];
            g.PictureKey = Db.ImageDb.GlovePicture(p.glove);
            g.Active = true;
            g.LocalScale = new Vector3(0.4f, 0.4f, 1);
            g.LocalRotation = 0;
            g.WorldPosition = p.tr_glove.WorldPosition;
        }
        if (isPvP && isTeam)
            for (var i = 0; i < brix_players.Count; i++) brix_players[i].SetTeam(i < 2 ? "red" : "blue");
        // The weaker team is only known once quick play has put the seats into teams.
        isMutiny = isMutinyCheck(LocalUserId);
        next = 0;
        enemyNum = 0;
        firstPushNum = 0;
        isPushStart = false;
        isRight = false;
        isDie = false;
        pushNums.Clear();
        ResultCountReset();
        yield return Wait.Seconds(1);

        if (screenRoot.FindDeep("p_tuto_start") is { } tuto) tuto.Active = false;
        Ui.CloseLoading();
        Banner(Host.TransText("k_match_banner_1"));
        Sound.Pop();
        yield return Wait.Seconds(1);

        Banner(Host.TransText("k_match_banner_2"));
        Sound.Pop();
        yield return Wait.Seconds(1);

        Banner(Host.TransText("k_match_banner_3"));
        Sound.Pop();
        Host.Tweens.LocalMoveY(table, 0, 1).SetEase(Ease.OutBack);
        yield return Wait.Seconds(1);

        Banner(Host.TransText("k_match_banner_4"));
        Sound.Play_BGM();
        Sound.StartGame();
        Sound.Voice_GameStart();
        yield return Wait.Seconds(1);

        obj_banner.Active = false;
        Sound.Back();
        gameState = GameState.play;
        if (isTutorial)
        {
            if (brix_players.Count > 0) brix_players[0].isWin = true;
            btn_bell_tutorial.Active = true;
            TutorialStarted?.Invoke();
        }
        else if (isOnline)
        {
            btn_bell_online.Active = true;
            btn_bell_online.Interactable = true;
            Start(CO_PunNext());
        }
        else
        {
            btn_bell_offline.Active = true;
            btn_bell_offline.Interactable = true;
            Start(CO_Next());
        }
        if (isItem) items.SetCover(false);
    }

    private void Banner(string text)
    {
        obj_banner.Active = true;
        text_banner.Content = text;
        var tweens = Host.Tweens;
        tweens.Kill(obj_banner, complete: true);
        obj_banner.LocalScale = new Vector3(0.6f, 0.6f, 1);
        tweens.Scale(obj_banner, Vector3.One, 0.3).SetEase(Ease.OutBack);
    }

    private IEnumerable<Button> Bells() => [btn_bell_online, btn_bell_offline, btn_bell_tutorial];

    // ================= dealing =================

    public IEnumerator CO_Next()
    {
        while (true)
        {
            if (gameState != GameState.play) yield break;
            GameOverCheck();
            yield return Wait.Seconds(1);
            if (!isPushStart) ShowCard(GenerateCard());
        }
    }

    public IEnumerator CO_PunNext()
    {
        while (true)
        {
            if (gameState != GameState.play) yield break;
            GameOverCheck();
            yield return Wait.Seconds(1);
            if (!isPushStart && IsMaster) SendNow(RoomEventActions.ShowCard, GenerateCard());
        }
    }

    /// <summary>A new card message for this match's picture set.</summary>
    public string GenerateCard() => CardMessage.Generate(Host.Random, card_type, Ui.GetPercentage).ToJson();

    /// <summary>Lays a card message into the next slot and recounts the table.</summary>
    public void ShowCard(string message)
    {
        var card = CardMessage.Parse(message, out var error);
        if (card is null)
        {
            Host.Log.LogError("ShowCard: " + error);
            return;
        }
        watch.Restart();
        Sound.CardOpen();
        Haptics.Light();
        isRight = false;
        ResultCountReset();
        foreach (var c in brix_cards) c.outline_image.Color = Brix_Card.Grey;
        brix_cards[next].outline_image.Color = Brix_Card.LastDealt;
        brix_cards[next].SetCard(card.Types, card.Count);
        CountTable();
        next = next + 1 >= 4 ? 0 : next + 1;
        Note("card " + message);
        if (isPvP) EventSender("AiAction");
    }

    private void CountTable()
    {
        foreach (var c in brix_cards)
        {
            if (!c.isOpen) continue;
            foreach (var f in c.all_fruits)
                if (f.isOpen && f.fruit_type >= 0 && f.fruit_type < result_count.Count) result_count[f.fruit_type]++;
        }
        isRight = result_count.Contains(5);
    }

    public void ResultCountReset()
    {
        for (var i = 0; i < result_count.Count; i++) result_count[i] = 0;
    }

    // ================= pushes =================

    /// <summary>The online bell: the push counts when the relay delivers it back.</summary>
    public void OnlinePush()
    {
        if (gameState != GameState.play || myNum < 0) return;
        btn_bell_online.Interactable = false;
        SendPush(myNum, flush: true);
    }

    /// <summary>The offline bell: the push applies at once.</summary>
    public void OfflinePush()
    {
        if (gameState != GameState.play || myNum < 0) return;
        btn_bell_offline.Interactable = false;
        Run_Push(myNum);
    }

    /// <summary>Applies a delivered push of a seat (people and computer players alike).</summary>
    public void Run_Push(int seat)
    {
        if (seat < 0 || seat >= brix_players.Count)
        {
            Host.Log.LogError($"Run_Push: no seat {seat}");
            return;
        }
        if (isOnline && Resolution is { Judged: true, Ended: false } judged)
        {
            // The verdict is out: this push is shown but never judged again.
            Note($"push {seat} late {judged.Number}");
            RingBell(seat);
            Start(CO_HandHomeLater(seat));
            return;
        }
        pushNums.Add(seat);
        RingBell(seat);
        if (!isPushStart)
        {
            isPushStart = true;
            obj_attack_dim.Active = true;
            if (isOnline)
            {
                var r = Resolution = new PushResolution(++resolutionCount, Host.Time);
                Note($"push {seat} opens {r.Number}");
                Start(CO_PushOnline(r));
            }
            else Start(CO_Push());
        }
        else if (isOnline) Note($"push {seat} joins {Resolution?.Number}");
    }

    private void RingBell(int seat)
    {
        MoveHand(seat);
        ShakeCamera(0.5);
        Haptics.Medium();
        Sound.Bell();
        PlayBellEffect();
    }

    private IEnumerator CO_HandHomeLater(int seat)
    {
        yield return Wait.Seconds(0.5);
        HandHome(seat);
    }

    public void MoveHand(int seat)
    {
        var glove = table_gloves[seat];
        var tweens = Host.Tweens;
        tweens.Kill(glove);
        glove.SetAsLastSibling();
        brix_players[seat].AddSpeed(watch.ElapsedMilliseconds);
        var bell = bell_anchor.WorldPosition;
        var at = glove.WorldPosition;
        glove.LocalRotation = MathF.Atan2(at.Y - bell.Y, at.X - bell.X) * 180f / MathF.PI + 90f;
        var to = glove.Parent!.WorldToLocal(bell);
        tweens.LocalMove(glove, to, 0.5).SetEase(Ease.OutBack);
        tweens.Scale(glove, new Vector3(1, 1, 1), 0.5);
    }

    public void BackMoveHand(int index)
    {
        if (index < 0 || index >= pushNums.Count) return;
        HandHome(pushNums[index]);
    }

    private void HandHome(int seat)
    {
        if (seat < 0 || seat >= brix_players.Count) return;
        var glove = table_gloves[seat];
        var tweens = Host.Tweens;
        tweens.Kill(glove);
        var home = glove.Parent!.WorldToLocal(brix_players[seat].tr_glove.WorldPosition);
        tweens.LocalMove(glove, home, 0.3);
        tweens.Scale(glove, new Vector3(0.3f, 0.3f, 1), 0.3);
        tweens.Rotate(glove, 0, 0.3);
        Sound.CardOpen();
    }

    private void ShakeCamera(double seconds)
    {
        Host.Tweens.Kill(cam, complete: true);
        Host.Tweens.ShakePosition(cam, seconds, 14f);
    }

    public void PlayBellEffect()
    {
        var tweens = Host.Tweens;
        tweens.Kill(fx_bell, complete: true);
        fx_bell.Active = true;
        fx_bell.Alpha = 1;
        fx_bell.LocalScale = new Vector3(0.6f, 0.6f, 1);
        tweens.Scale(fx_bell, Vector3.One, 0.3).SetEase(Ease.OutQuad);
        tweens.Fade(fx_bell, 0, 0.3).SetEase(Ease.InQuad).OnComplete(() => fx_bell.Active = false);
    }

    public IEnumerator CO_Push()
    {
        yield return Wait.Seconds(1);

        watch.Stop();
        btn_bell_online.Interactable = false;
        btn_bell_offline.Interactable = false;
        firstPushNum = pushNums[0];
        obj_fog_screen.Alpha = 0;

        var right = isRight;
        if (right)
        {
            yield return CO_OpenAttack(pushNums.Count);
            while (true)
            {
                yield return Wait.Seconds(1);
                attack_wait -= 1;
                ShowPrompt();
                Sound.Tick();
                if (attack_wait <= 0)
                {
                    Attack();
                    yield return Wait.Seconds(3);
                    break;
                }
            }
        }
        else
        {
            ShowCheckRed();
            yield return Wait.Seconds(1);
            EventSender("WrongDamage");
            yield return Wait.Seconds(1);
        }

        Sound.CardOpen();
        if (right) BackMoveHand(0);
        else
            for (var i = 0; i < pushNums.Count; i++) BackMoveHand(i);
        EventSender("ResetPlayer");
        obj_attack_caption.Active = false;
        obj_attack_dim.Active = false;
        pushNums.Clear();
        isRight = false;
        obj_fog_screen.Alpha = 1;
        yield return Wait.Seconds(2);

        if (isItem && !isDie) items.SetCover(false);
        isPushStart = false;
        if (!isDie)
        {
            btn_bell_online.Interactable = true;
            btn_bell_offline.Interactable = true;
        }
    }

    /// <summary>
    /// An online push resolution on every client: the same presentation as offline, but each step waits for the
    /// master's event (verdict, attack, end) instead of this client's own clock. Whoever is master when its own
    /// window or step runs out sends that step, so a hand-over completes the resolution once.
    /// </summary>
    private IEnumerator CO_PushOnline(PushResolution r)
    {
        yield return Wait.Seconds(1);
        while (!r.Judged)
        {
            if (IsMaster && !r.VerdictSent) SendVerdict(r);
            yield return null;
        }

        watch.Stop();
        btn_bell_online.Interactable = false;
        btn_bell_offline.Interactable = false;
        obj_fog_screen.Alpha = 0;
        if (r.Right)
        {
            yield return CO_OpenAttack(r.Joined.Count);
            while (attack_wait > 0)
            {
                yield return Wait.Seconds(1);
                attack_wait -= 1;
                ShowPrompt();
                Sound.Tick();
            }
            EventSender("HideAttackBtn");
            if (isItem && !isDie) items.SetCover(true);
            while (!r.Attacked)
            {
                if (IsMaster && !r.AttackSent) SendAttack(r);
                yield return null;
            }
            yield return Wait.Seconds(3);
        }
        else
        {
            ShowCheckRed();
            yield return Wait.Seconds(1);
            foreach (var (seat, hit) in r.Penalties) brix_players[seat].ShowPenalty(hit);
            yield return Wait.Seconds(1);
        }

        Sound.CardOpen();
        if (r.Right) BackMoveHand(0);
        else
            for (var i = 0; i < pushNums.Count; i++) BackMoveHand(i);
        foreach (var p in brix_players)
        {
            p.p_speed.Active = false;
            p.obj_myAttackTurn.Active = false;
        }
        obj_attack_caption.Active = false;
        obj_attack_dim.Active = false;
        obj_fog_screen.Alpha = 1;
        yield return Wait.Seconds(2);

        while (!r.Ended)
        {
            if (IsMaster && !r.EndSent)
            {
                r.EndSent = true;
                SendNow(RoomEventActions.PushEnd, r.Number);
            }
            yield return null;
        }
    }

    /// <summary>The master closes its window: the pushes it has, in relay order, right or wrong, and who pays.</summary>
    private void SendVerdict(PushResolution r)
    {
        r.VerdictSent = true;
        var joined = pushNums.Take(RoomEventContract.MaxSeatsInText).ToList();
        var penalised = isRight ? [] : joined.Distinct().Where(s => !brix_players[s].isDie).ToList();
        SendNow(RoomEventActions.PushVerdict, r.Number, RoomEventContract.WriteSeats(joined), isRight ? 1 : 0, RoomEventContract.WriteSeats(penalised));
    }

    /// <summary>Receipt of the master's verdict on the open resolution; any other verdict changes nothing.</summary>
    public void ApplyVerdict(int number, IReadOnlyList<int> joined, bool right, IReadOnlyList<int> penalised)
    {
        if (Resolution is not { Judged: false } r || r.Number != number) return;
        if (joined.Count == 0 || joined.Concat(penalised).Any(s => s >= brix_players.Count))
        {
            Host.Log.LogError($"ApplyVerdict: resolution {number} names no push or a seat that is not seated");
            return;
        }
        // Pushes this client saw that the master did not count go home as late ones.
        var extra = new List<int>(pushNums);
        foreach (var s in joined) extra.Remove(s);
        foreach (var s in extra) HandHome(s);
        r.Judge(joined.ToArray(), right);
        pushNums.Clear();
        pushNums.AddRange(joined);
        firstPushNum = joined[0];
        isRight = right;
        if (!right)
            foreach (var seat in penalised.Distinct())
                if (brix_players[seat].TakePenalty() is { } hit) r.Penalties[seat] = hit;
        Note($"verdict {number} {(right ? "right" : "wrong")} [{string.Join(",", joined)}] pays [{string.Join(",", r.Penalties.Keys)}]");
    }

    /// <summary>Receipt of the master's end of a resolution: the table is free and dealing may resume.</summary>
    public void ApplyPushEnd(int number)
    {
        if (Resolution is not { Judged: true, Ended: false } r || r.Number != number) return;
        r.Ended = true;
        foreach (var p in brix_players) p.ResetPlayer();
        obj_attack_caption.Active = false;
        obj_attack_dim.Active = false;
        HidePrompt();
        pushNums.Clear();
        isRight = false;
        obj_fog_screen.Alpha = 1;
        if (isItem && !isDie) items.SetCover(false);
        isPushStart = false;
        if (!isDie)
        {
            btn_bell_online.Interactable = true;
            btn_bell_offline.Interactable = true;
        }
        Note($"end {number}");
    }

    /// <summary>Marks the pictures of every kind at exactly five, one every 0.2 s, then counts the cards that make it.</summary>
    /// <summary>A right push opens the attack alike offline and online: the other joined hands go back, the five are marked, the countdown begins.</summary>
    private IEnumerator CO_OpenAttack(int joined)
    {
        for (var i = joined - 1; i >= 1; i--)
        {
            BackMoveHand(i);
            Sound.CardOpen();
            yield return Wait.Seconds(0.3);
        }
        yield return CO_MarkFive();
        yield return Wait.Seconds(1);

        AttackModeOn();
        attack_wait = 2;
        ShowPrompt();
        Sound.Tick();
    }

    public IEnumerator CO_MarkFive()
    {
        var rank = 1;
        for (var kind = 0; kind < result_count.Count; kind++)
        {
            if (result_count[kind] != 5) continue;
            foreach (var card in brix_cards)
            {
                if (!card.isOpen) continue;
                foreach (var f in card.all_fruits)
                {
                    if (!f.isOpen || f.fruit_type != kind) continue;
                    f.BlueFruit(rank);
                    rank++;
                    card.isBlue = true;
                    Sound.Pop();
                    Haptics.Light();
                    yield return Wait.Seconds(0.2);
                }
            }
        }
        tuple_count = 0;
        foreach (var card in brix_cards)
        {
            if (!card.isBlue) continue;
            tuple_count++;
            card.CheckBlue();
        }
        Sound.Success();
    }

    private void ShowPrompt()
    {
        obj_prompt.Active = true;
        text_select_enemy.Content = str_select_enemy + " " + attack_wait;
    }

    public void ShowCheckRed()
    {
        Sound.Failed();
        foreach (var c in brix_cards)
            if (c.isOpen) c.CheckRed();
    }

    // ================= attack =================

    public void AttackModeOn()
    {
        var attacker = brix_players[firstPushNum];
        attacker.obj_myAttackTurn.Active = true;
        if (isOnline)
        {
            if (IsLocalHuman(attacker)) EventSender("ShowAttackBtn");
            if (IsMaster && Resolution is { TargetChosen: false, TargetSent: false } r) SendTarget(r);
            else if (IsMaster && Resolution is null && LivePlayerShuffle(firstPushNum) is >= 0 and var target)
                SendMatch(RoomEventActions.EnemyAutoSelect, target);
        }
        else
        {
            if (IsLocalHuman(attacker)) EventSender("ShowAttackBtn");
            enemyNum = LivePlayerShuffle(firstPushNum);
        }
    }

    /// <summary>A random living opponent of a seat (team mode: of the other team); −1 when there is none.</summary>
    public int LivePlayerShuffle(int seat)
    {
        if (seat < 0 || seat >= brix_players.Count) return -1;
        var me = brix_players[seat];
        var candidates = new List<int>();
        foreach (var p in brix_players)
        {
            if (p.id == me.id || p.isDie) continue;
            if (isTeam && p.team == me.team) continue;
            candidates.Add(p.playerNum);
        }
        if (candidates.Count == 0) return -1;
        Ui.ShuffleList(candidates);
        return candidates[0];
    }

    /// <summary>The master picks a random living opponent of the attacker; −1 when there is none (nothing is sent).</summary>
    private int SendTarget(PushResolution r)
    {
        r.TargetSent = true;
        var target = r.SentTarget = LivePlayerShuffle(firstPushNum);
        if (target >= 0) SendNow(RoomEventActions.EnemyAutoSelect, target);
        return target;
    }

    /// <summary>The master decides the damage of the attack of this resolution and sends it.</summary>
    private void SendAttack(PushResolution r)
    {
        r.AttackSent = true;
        // The target applied, else the one this master sent (it arrives before the attack), else one picked now.
        var target = r.TargetChosen ? enemyNum : r.TargetSent ? r.SentTarget : SendTarget(r);
        var critical = Ui.GetPercentage(20);
        var attacker = brix_players[firstPushNum];
        var enemy = target >= 0 && target < brix_players.Count ? brix_players[target] : null;
        var damage = AttackDamage.Compute(tuple_count, attacker.attack, attacker.critical, critical, attacker.isPower, enemy?.def ?? 0);
        SendNow(RoomEventActions.Attack, (int)AttackDamage.TypeOf(critical, attacker.isPower), damage);
    }

    /// <summary>Receipt of the master's automatic target (online: once per resolution, before its attack).</summary>
    public void OnEnemyAutoSelect(int seat)
    {
        if (isOnline && Resolution is { } r)
        {
            if (!r.Judged || !r.Right || r.Attacked || r.TargetChosen) return;
            r.TargetChosen = true;
        }
        enemyNum = seat;
        Note($"target {seat}");
    }

    /// <summary>The attacker's tap on a seat's attack button.</summary>
    public void SelectEnemy(int seat)
    {
        EventSender("HideAttackBtn");
        if (isOnline) SendMatch(RoomEventActions.SelectEnemy, seat);
        else ApplySelectEnemy(seat);
    }

    /// <summary>Applies a target choice (offline at once, online on receipt of "SelectEnemy", before the attack only).</summary>
    public void ApplySelectEnemy(int seat)
    {
        if (seat < 0 || seat >= brix_players.Count) return;
        if (isOnline && Resolution is { } r)
        {
            if (!r.Judged || !r.Right || r.Attacked) return;
            r.TargetChosen = true;
            Note($"chosen {seat}");
        }
        brix_players[seat].SelectEnemy();
    }

    internal void HidePrompt() => obj_prompt.Active = false;

    public void Attack()
    {
        EventSender("HideAttackBtn");
        if (isItem && !isDie) items.SetCover(true);
        var critical = Ui.GetPercentage(20);
        var attacker = brix_players[firstPushNum];
        var enemy = EnemySeat;
        var power = attacker.isPower;
        var damage = AttackDamage.Compute(tuple_count, attacker.attack, attacker.critical, critical, power, enemy?.def ?? 0);
        var type = (int)AttackDamage.TypeOf(critical, power);
        attacker.PowerOn(false);
        if (!isOnline) Run_Attack(type, damage);
        else if (IsMaster) SendMatch(RoomEventActions.Attack, type, damage);
    }

    /// <summary>Fires every open slot at the attacked seat (offline from <see cref="Attack"/>, online on "Attack").</summary>
    public void Run_Attack(int bulletType, int damage)
    {
        if (isOnline && Resolution is { } r)
        {
            // One attack per right verdict: a repeated or stray one changes nothing.
            if (!r.Judged || !r.Right || r.Attacked || r.Ended) return;
            r.Attacked = true;
            if (firstPushNum >= 0 && firstPushNum < brix_players.Count) brix_players[firstPushNum].PowerOn(false);
        }
        obj_attack_caption.Active = true;
        HidePrompt();
        var enemy = EnemySeat;
        if (enemy is null)
        {
            Host.Log.LogError("Run_Attack: no seat to attack");
            foreach (var c in brix_cards) c.ResetCard();
            return;
        }
        tr_enemy = enemy.tr_damage;
        if (isOnline)
        {
            // Online every hit is taken now, in the room's event order; the bullets only show it when they land.
            foreach (var c in brix_cards)
            {
                if (!c.isOpen) continue;
                var landings = new Queue<Action?>();
                foreach (var f in c.all_fruits)
                    if (f.isOpen && f.isBlue)
                        landings.Enqueue(enemy.TakeHit(damage) is { } hit ? () => enemy.ShowHit(hit) : null);
                c.FruitsAttacks(bulletType, damage, landings);
            }
            Note($"attack {firstPushNum}->{enemyNum} type {bulletType} damage {damage}");
        }
        else
            foreach (var c in brix_cards)
                if (c.isOpen) c.FruitsAttacks(bulletType, damage);
        enemy.SadEmoji();

        var caption = "";
        if (bulletType is >= 1 and <= 3)
            caption = " <color=#FFF000>" + str_damage_type[bulletType - 1] + "</color>\n";
        var tuple = Math.Clamp(tuple_count, 1, 4);
        caption += AttackCaptions[tuple - 1];
        switch (tuple)
        {
            case 2: Sound.Voice_DoubleAttack(); break;
            case 3: Sound.Voice_TrippleAttack(); break;
            case 4: Sound.Voice_QuadrupleAttack(); break;
        }
        text_caption.Content = caption;
        img_caption.PictureKey = MatchPictures.Caption(tuple);
        var tweens = Host.Tweens;
        tweens.Kill(obj_attack_caption, complete: true);
        obj_attack_caption.LocalScale = new Vector3(0.3f, 0.3f, 1);
        tweens.Scale(obj_attack_caption, Vector3.One, 0.4).SetEase(Ease.OutBack);
    }

    // ================= items =================

    /// <summary>The tap on a seat's ice target icon.</summary>
    public void SelectIce(int seat)
    {
        if (isOnline) SendMatch(RoomEventActions.SelectIce, seat, myNum);
        else if (seat >= 0 && seat < brix_players.Count) brix_players[seat].Run_Ice();
    }

    /// <summary>Receipt of "SelectIce": the target freezes; a computer sender has spent its ice.</summary>
    public void ApplySelectIce(int target, int sender)
    {
        if (target < 0 || target >= brix_players.Count) return;
        if (isOnline) Note($"ice {target} from {sender}");
        brix_players[target].Run_Ice();
        if (sender >= 0 && sender < brix_players.Count && brix_players[sender].isAi) brix_players[sender].item_ice = 0;
    }

    /// <summary>Receipt of "UseItem" with an item name and the user's seat; unknown names are ignored.</summary>
    public void ApplyUseItem(string name, int seat)
    {
        if (seat < 0 || seat >= brix_players.Count) return;
        var p = brix_players[seat];
        if (isOnline) Note($"item {name} {seat}");
        switch (name)
        {
            case nameof(ItemKind.Heal): p.Heal(); break;
            case nameof(ItemKind.Shield): p.ShieldOn(); break;
            case nameof(ItemKind.PowerUp): p.PowerOn(true); break;
            case nameof(ItemKind.IcePotion): p.IcePotion(); break;
            case nameof(ItemKind.FogPotion): p.FogPotion(); break;
            case nameof(ItemKind.FogOn): EventSender("FogOn", seat); break;
            case nameof(ItemKind.IceOn): EventSender("ShowIceBtn", seat); break;
        }
    }

    /// <summary>Receipt of "ShowEmoji": the seat of that user plays the emoji.</summary>
    public void ShowEmoji(string userId, int index) => EventSender("ShowEmoji", userId, index);

    internal void SetLocalFogScreen(bool on) => obj_fog_screen.Active = on;

    internal void SetLocalIce(bool on)
    {
        img_bell_ice.Active = on;
        obj_ice_screen.Active = on;
    }

    // ================= teams, end of match =================

    public string GetMyTeam(int seat)
    {
        foreach (var p in brix_players)
            if (p.playerNum == seat) return p.team;
        return "none";
    }

    /// <summary>Ends a push resolution at once (the tutorial's steps use it).</summary>
    public void EndPush()
    {
        Sound.CardOpen();
        EventSender("ResetPlayer");
        obj_attack_caption.Active = false;
        obj_attack_dim.Active = false;
        HidePrompt();
        pushNums.Clear();
        isRight = false;
        obj_fog_screen.Alpha = 1;
        if (isItem && !isDie) items.SetCover(false);
        if (!isDie)
        {
            btn_bell_online.Interactable = true;
            btn_bell_offline.Interactable = true;
        }
        if (gameState == GameState.play) isPushStart = false;
    }

    /// <summary>
    /// Ends the match when one player or one team is left; true when it is decided. Online only the master
    /// decides: it sends the outcome once and every client ends on that event.
    /// </summary>
    public bool GameOverCheck()
    {
        if (gameState != GameState.play) return false;
        if (isOnline)
        {
            if (!IsMaster || DecideOutcome() is not var (winner, seat)) return false;
            if (!gameOverSent)
            {
                gameOverSent = true;
                SendNow(RoomEventActions.GameOver, winner, seat);
            }
            return true;
        }
        if (isTeam)
        {
            var red = brix_players.Count(p => p.team == "red" && !p.isDie);
            var blue = brix_players.Count(p => p.team == "blue" && !p.isDie);
            if (red == 0 && blue == 0) { GameOver("draw"); return true; }
            if (red > 0 && blue > 0) return false;
            var winner = red > 0 ? "red" : "blue";
            foreach (var p in brix_players.Where(p => p.team == winner).ToArray()) p.Win();
            GameOver(winner);
            return true;
        }
        var alive = brix_players.Where(p => !p.isDie).ToArray();
        if (alive.Length == 0) { GameOver("draw"); return true; }
        if (alive.Length > 1) return false;
        alive[0].Win();
        GameOver(alive[0].nick);
        return true;
    }

    /// <summary>The outcome when the match is decided: "draw", "red", "blue" or the winner's nickname, and the winner's seat or −1.</summary>
    public (string Winner, int Seat)? DecideOutcome()
    {
        if (isTeam)
        {
            var red = brix_players.Count(p => p.team == "red" && !p.isDie);
            var blue = brix_players.Count(p => p.team == "blue" && !p.isDie);
            if (red == 0 && blue == 0) return ("draw", -1);
            if (red > 0 && blue > 0) return null;
            return (red > 0 ? "red" : "blue", -1);
        }
        var alive = brix_players.Where(p => !p.isDie).ToArray();
        if (alive.Length == 0) return ("draw", -1);
        if (alive.Length > 1) return null;
        return (alive[0].nick, alive[0].playerNum);
    }

    /// <summary>Receipt of the master's outcome: the winners are shown and the match ends, once.</summary>
    public void ApplyGameOver(string winner, int seat)
    {
        if (gameState != GameState.play) return;
        gameOverSent = true;
        Note($"over {winner} {seat}");
        if (seat >= 0 && seat < brix_players.Count) brix_players[seat].Win();
        else if (isTeam && winner is "red" or "blue")
            foreach (var p in brix_players.Where(p => p.team == winner).ToArray()) p.Win();
        GameOver(seat >= 0 || winner is "red" or "blue" ? winner : "draw");
    }

    /// <summary>The master announces a death once (hit points gone or the player left); every client applies its event.</summary>
    public void AnnounceDeath(int seat)
    {
        if (!IsMaster || !IsLive || gameState != GameState.play || !deathsSent.Add(seat)) return;
        SendNow(RoomEventActions.PlayerDead, seat);
    }

    /// <summary>Receipt of the master's death event; after the end of the match it changes nothing.</summary>
    public void ApplyPlayerDead(int seat)
    {
        if (gameState != GameState.play || seat < 0 || seat >= brix_players.Count) return;
        deathsSent.Add(seat);
        var p = brix_players[seat];
        if (p.isDie) return;
        Note($"dead {seat}");
        p.Die();
    }

    /// <summary>The seat's person is no longer in the room (online).</summary>
    public bool HasLeft(Brix_Player seat) =>
        isOnline && !seat.isAi && seat.id is not null && services.Relay is { InRoom: true } relay
        && relay.PlayerList.All(p => p.NickName != seat.id);

    /// <summary>What follows the winner's nickname in a solo match's outcome (the result screen shows it in the player's language).</summary>
    public const string WinnerSuffix = " 님의 승리!";

    public void GameOver(string winner)
    {
        gameState = GameState.gameOver;
        if (isTeam) winTeam = winner;
        var outcome = winner == "draw" ? "draw" : isTeam ? winner : winner + WinnerSuffix;
        if (IsLive)
        {
            pendingOutcome = outcome;
            End(MatchEndReason.GameOver);
            return;
        }
        Results?.OnGameOver(this, outcome);
        GameEnded?.Invoke(outcome);
    }

    /// <summary>A player left the room: that seat dies (online, by the master's death event).</summary>
    public void DisconnectPlayer(string userId)
    {
        if (!isOnline)
        {
            EventSender("DisconnectPlayer", userId);
            return;
        }
        if (brix_players.FirstOrDefault(p => p.id == userId && !p.isAi) is { } seat) AnnounceDeath(seat.playerNum);
    }

    public void LocalPlayerDie()
    {
        isDie = true;
        if (isItem) items.SetCover(true);
        btn_bell_online.Interactable = false;
        btn_bell_offline.Interactable = false;
    }

    /// <summary>Coins fly from the attacked seat to the attacker when a death came from an attack.</summary>
    public void CreateGold()
    {
        if (!isRight) return;
        var from = EnemySeat;
        if (from is null || firstPushNum < 0 || firstPushNum >= brix_players.Count) return;
        // The reward is the attacker's from the moment of the death; the coins only show it.
        var to = brix_players[firstPushNum];
        to.ShowMyGold(5);
        to.ShowMyScore(10);
        Start(CO_Gold(from, to), p_game);
    }

    private IEnumerator CO_Gold(Brix_Player from, Brix_Player to)
    {
        for (var i = 0; i < 5; i++)
        {
            var coin = MatchView.CreateCoin(CoinLayer);
            coin.WorldPosition = from.tr_damage.WorldPosition;
            Start(CO_Coin(coin, to), coin);
            yield return Wait.Seconds(0.2);
        }
    }

    private IEnumerator CO_Coin(Image coin, Brix_Player to)
    {
        var tweens = Host.Tweens;
        Sound.Result_01();
        coin.LocalScale = Vector3.Zero;
        yield return tweens.Scale(coin, Vector3.One, 0.2);
        yield return Wait.Seconds(0.2);
        var offset = new Vector3(Host.Random.Range(-100, 100), Host.Random.Range(-100, 100), 0);
        yield return tweens.LocalMove(coin, coin.LocalPosition + offset, 0.5);
        var target = coin.Parent!.WorldToLocal(to.tr_damage.WorldPosition);
        yield return tweens.LocalMove(coin, target, 0.5);
        Sound.Cash();
        to.PlayGoldEffect();
        tweens.Scale(coin, Vector3.Zero, 0.2);
        yield return Wait.Seconds(1);
        coin.Destroy();
    }

    /// <summary>Tells the game backend a quick-play match has started; the answer is not read.</summary>
    public IEnumerator CO_GamePenalty()
    {
        if (services.Backend is not { } backend || Db.id is null) yield break;
        yield return backend.Post(PenaltyPath, new BackendForm().Add("id", Db.id));
    }

    /// <summary>Whether the seat of the user starts as the underdog (worse tier, or on the weaker team).</summary>
    public bool isMutinyCheck(string? userId)
    {
        var me = brix_players.FirstOrDefault(p => p.id == userId);
        if (me is null) return false;
        if (!isTeam) return brix_players.Any(p => p != me && p.tier < me.tier);
        var red = brix_players.Where(p => p.team == "red").Sum(p => p.tier);
        var blue = brix_players.Where(p => p.team == "blue").Sum(p => p.tier);
        var weaker = blue < red ? "red" : "blue";
        return me.team == weaker;
    }

    /// <summary>Waiting room: copies a player's relay properties ("team", "ready") and master flag into its seat.</summary>
    public void ChangePlayerState(string userId)
    {
        var seat = brix_players.FirstOrDefault(p => p.id == userId);
        var player = services.Relay?.PlayerList.FirstOrDefault(p => p.NickName == userId);
        if (seat is null || player is null) return;
        seat.team = player.Properties.ReadString("team", "none");
        seat.isReady = player.Properties.ReadBool("ready");
        seat.isMaster = player.IsMasterClient;
        seat.SetState();
    }

    /// <summary>Waiting room: every seat back to no team and not ready.</summary>
    public void AllPlayerUnReady()
    {
        foreach (var p in brix_players)
        {
            p.team = "none";
            p.isReady = false;
            p.SetState();
        }
    }

    public void ShowBG()
    {
        for (var i = 0; i < obj_bgs.ChildCount; i++) obj_bgs.GetChild(i).Active = i == bg;
    }

    internal static string Number(float value) => value.ToString("#,0", CultureInfo.InvariantCulture);
}

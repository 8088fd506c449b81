/*
 * Keeps one seat's match state and drives the nodes that show it. Fill copies the player record,
 * then ShowInfo takes the starting hit points from it, resets the live values and asks for the
 * death watch, so Fill has to come first. While the view is visible, OnEventPlayer receives the
 * game manager's seat events and decides whether this seat is concerned. Damage is split into a
 * state step (TakeHit, TakePenalty) and a display step (ShowHit, ShowPenalty), which Hurt joins
 * for immediate use. Death is noticed by CO_DieCheck, which calls Die directly offline and asks
 * for an announcement online. Timed reactions run as sequences tied to the seat view.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;
using Quorbel.Protocol.Relay;

namespace Quorbel.Client.Match;

/// <summary>
/// One seat of a match: identity and combat values from the player record, live hit points and
/// shield, the tallies that become the result, and the seat's reactions to damage, death, victory,
/// items, computer decisions and the local seat events. Also shows the seat in the waiting room.
/// </summary>
public sealed class Brix_Player
{
    public static readonly Color red_color = Color.FromBytes(255, 70, 70);
    public static readonly Color blue_color = Color.FromBytes(70, 160, 255);
    public static readonly Color HealColor = new(0, 1, 0, 1);
    public static readonly Color OnlineGreen = new(0, 1, 0, 1);
    public static readonly Color OnlineRed = new(1, 0, 0, 1);
    public static readonly Color HpLowColor = Color.FromBytes(255, 60, 60);
    public static readonly Color HpColor = Color.FromBytes(255, 214, 0);

    private readonly GameManager gm;
    /// <summary>
    /// Mirrors whether OnEventPlayer is attached to gm.EventPlayer, so a repeated visibility notice
    /// neither attaches the handler twice nor detaches it needlessly.
    /// </summary>
    private bool subscribed;
    /// <summary>
    /// Makes Die run once per match. isDie cannot serve as that guard, because CO_DieCheck sets it
    /// just before calling Die, and Win clears it again for a fallen winner.
    /// </summary>
    private bool died;
    /// <summary>
    /// Remembers a death watch that was asked for while the view was hidden; StartDieCheck clears
    /// it.
    /// </summary>
    private bool dieCheckPending;
    private SequenceHandle? chat;
    private SequenceHandle? dieCheck;

    public Brix_Player(GameManager gm, Node view)
    {
        this.gm = gm;
        this.view = view;
        text_nick = view.Find<Text>("text_nick")!;
        text_level = view.Find<Text>("text_level")!;
        img_tier = view.Find<Image>("img_tier")!;
        img_flag = view.Find<Image>("img_flag")!;
        img_glove = view.Find<Image>("img_glove")!;
        img_team = view.Find<Image>("img_team")!;
        img_clan = view.Find<Image>("img_clan")!;
        img_clan_icon = view.Find<Image>("img_clan/img_clan_icon")!;
        img_hp_fill = view.Find<Image>("img_hp_fill")!;
        img_hp = view.Find<Image>("img_hp")!;
        text_hp = view.Find<Text>("text_hp")!;
        img_shield_fill = view.Find<Image>("img_shield_fill")!;
        obj_shield = view.Find("obj_shield")!;
        obj_power = view.Find("obj_power")!;
        obj_fog = view.Find("obj_fog")!;
        obj_ice = view.Find("obj_ice")!;
        img_online = view.Find<Image>("img_online")!;
        obj_trophy = view.Find("obj_trophy")!;
        obj_myAttackTurn = view.Find("obj_myAttackTurn")!;
        btn_attack = view.Find<Button>("btn_attack")!;
        btn_ice = view.Find<Button>("btn_ice")!;
        p_speed = view.Find("p_speed")!;
        text_speed = view.Find<Text>("p_speed/text_speed")!;
        p_chat = view.Find("p_chat")!;
        // Taken before ShowEmoji can move the bubble, because both bubble positions are worked out
        // from this one.
        chatAbove = p_chat.LocalPosition;
        text_chat = view.Find<Text>("p_chat/text_chat")!;
        p_state = view.Find("p_state")!;
        text_state = view.Find<Text>("p_state/text_state")!;
        obj_ready_glow = view.Find("p_state/obj_ready_glow")!;
        btn_kick = view.Find<Button>("btn_kick")!;
        figure = view.Find("figure")!;
        img_face_ko = view.Find("figure/img_face_ko")!;
        skin_layers = view.Find<Lobby.Skin>("figure/skin")!;
        tr_damage = view.Find("tr_damage")!;
        tr_text = view.Find("tr_text")!;
        tr_glove = view.Find("tr_glove")!;
        fx_hurt = view.Find("fx_hurt")!;
        fx_heal = view.Find("fx_heal")!;
        fx_die = view.Find("fx_die")!;
        fx_gold = view.Find("fx_gold")!;
        fx_shield = view.Find("fx_shield")!;
        fx_ice_potion = view.Find("fx_ice_potion")!;
        fx_fog_potion = view.Find("fx_fog_potion")!;
        fx_emoji = view.Find<Image>("fx_emoji")!;

        // The click handlers read playerNum when the click comes, so the seat number may be
        // assigned after construction.
        btn_attack.Clicked += () => gm.SelectEnemy(playerNum);
        btn_ice.Clicked += () => gm.SelectIce(playerNum);
        btn_kick.Clicked += KickPlayer;
        // A hidden seat takes no seat events. Becoming visible attaches the handler first and then
        // starts a death watch that was waiting for the view.
        view.ActiveInHierarchyChanged += (_, shown) =>
        {
            Subscribe(shown);
            if (shown && dieCheckPending) StartDieCheck();
        };
    }

    // ---- from the player record ----
    public string? id;
    public string nick = "";
    public int level;
    public int tier;
    public int glove;
    public int flag;
    public JsonObject skin_json = new();
    public JsonObject clan_json = new();
    public bool isAi;
    public string team = "none";
    public bool isReady;
    public bool isMaster;
    public int attack;
    public float hp;
    public int def;
    public float critical;
    public float speed;

    // ---- live ----
    public int playerNum;
    public float hp_max;
    /// <summary>
    /// The hit points the bar currently shows. It trails hp while a slide runs, and the computer
    /// player's item choice compares this value, not hp, with hp_low.
    /// </summary>
    public float hp_bar_value;
    /// <summary>
    /// The low-health limit, 40 percent of the starting hit points: a seat that starts with 100
    /// turns red at 40, since the limit itself counts as low.
    /// </summary>
    public float hp_low;
    public float shield_hp = 50;
    public bool isShield, isPower, isIce, isFog;
    public int item_heal, item_shield, item_powerup, item_fog, item_ice, item_ice_potion, item_fog_potion;
    public bool isPush;
    public bool isDie;
    public bool isWin;
    public float perfect = 100;
    public int score = 100;
    public int gold;
    public readonly List<float> mySpeeds = new();
    /// <summary>
    /// Bounds in seconds of a computer player's reaction delay, set by ShowInfo from the seat's
    /// tier and drawn from in CO_AiPushBell.
    /// </summary>
    public float ai_attack_min;
    public float ai_attack_max;

    // ---- views ----
    public readonly Node view, figure, img_face_ko;
    public readonly Lobby.Skin skin_layers;
    public readonly Text text_nick, text_level, text_hp, text_speed, text_chat, text_state;
    public readonly Image img_tier, img_flag, img_glove, img_team, img_clan, img_clan_icon, img_hp_fill, img_hp, img_shield_fill, img_online, fx_emoji;
    public readonly Node obj_shield, obj_power, obj_fog, obj_ice, obj_trophy, obj_myAttackTurn, p_speed, p_chat, p_state, obj_ready_glow;
    public readonly Button btn_attack, btn_ice, btn_kick;
    public readonly Node tr_damage, tr_text, tr_glove;
    public readonly Node fx_hurt, fx_heal, fx_die, fx_gold, fx_shield, fx_ice_potion, fx_fog_potion;

    /// <summary>The seat belongs to this client's player.</summary>
    public bool IsLocal => gm.IsLocalHuman(this);

    private Engine.Hosting.EngineHost Host => gm.Host;

    private void Subscribe(bool shown)
    {
        if (shown == subscribed) return;
        subscribed = shown;
        if (shown) gm.EventPlayer += OnEventPlayer;
        else gm.EventPlayer -= OnEventPlayer;
    }

    /// <summary>Copies a player record into the seat's fields.</summary>
    public void Fill(JsonObject r)
    {
        // A record without an id leaves null here, and KickPlayer then sends nothing.
        id = r.Member("id") is { } idNode ? JsonRead.AsString(idNode) : null;
        nick = r.ReadString("nick");
        level = r.ReadInt("level");
        tier = r.ReadInt("tier");
        glove = r.ReadInt("glove");
        flag = r.ReadInt("flag");
        // A deep copy gives the seat its own skin and clan data, so later edits to the record do
        // not reach it. A missing or non-object value becomes an empty object, which spares the
        // display code a null check.
        skin_json = r["skin"] is JsonObject s ? (JsonObject)s.DeepClone() : new JsonObject();
        clan_json = r["clan"] is JsonObject c ? (JsonObject)c.DeepClone() : new JsonObject();
        isAi = r.ReadBool("ai");
        team = r.ReadString("team", "none");
        isReady = r.ReadBool("ready");
        isMaster = r.ReadBool("isMaster");
        attack = r.ReadInt("attack");
        // Read as a whole number although the field is a float, because healing by 30 percent of
        // the maximum can leave fractions later.
        hp = r.ReadInt("hp");
        def = r.ReadInt("def");
        critical = r.ReadFloat("critical");
        speed = r.ReadFloat("speed");
    }

    // ================= seating =================

    public void ShowInfo()
    {
        SetState();
        text_nick.Content = nick;
        text_level.Content = "Lv." + level;
        var tiers = gm.Db.ImageDb.tier.Count;
        // A tier past the end of the picture table is lowered to the last entry, for example 7
        // becomes 4 with five pictures. The field itself changes, so SkillWindow below works with
        // the lowered tier too. An empty table leaves the tier alone.
        if (tiers > 0 && tier >= tiers) tier = tiers - 1;
        img_glove.Active = true;
        img_tier.PictureKey = gm.Db.ImageDb.TierPicture(tier);
        img_flag.PictureKey = gm.Db.ImageDb.FlagPicture(flag);
        img_glove.PictureKey = gm.Db.ImageDb.GlovePicture(glove);
        ShowSkin();
        ShowClan();
        // The record's hit points become the maximum, so hp must be freshly filled. Calling this
        // on a damaged seat without Fill would make the reduced value the new maximum.
        hp_max = hp;
        hp_bar_value = hp;
        ShowHP();

        isPush = isDie = isWin = false;
        // Reset together with isDie; if died stayed set, Die would return at once in the next
        // match and the seat could not fall.
        died = false;
        obj_trophy.Active = false;
        perfect = 100;
        gold = 0;
        score = 100;
        mySpeeds.Clear();
        p_speed.Active = false;
        item_heal = item_shield = item_powerup = item_fog = item_ice = item_ice_potion = item_fog_potion = 0;
        shield_hp = 50;
        img_shield_fill.FillAmount = 1;
        hp_low = 0.4f * hp;
        isIce = isFog = isShield = isPower = false;
        obj_fog.Active = false;
        obj_ice.Active = false;
        obj_shield.Active = false;
        fx_shield.Active = false;
        btn_attack.Active = false;
        btn_ice.Active = false;
        obj_myAttackTurn.Active = false;
        p_chat.Active = false;
        img_face_ko.Active = false;
        foreach (var fx in new[] { fx_hurt, fx_heal, fx_die, fx_gold, fx_ice_potion, fx_fog_potion, (Node)fx_emoji }) fx.Active = false;
        img_online.Color = OnlineGreen;
        PowerOn(false, quiet: true);

        if (isAi)
        {
            (ai_attack_min, ai_attack_max) = SkillWindow(tier);
            img_online.Color = OnlineRed;
            if (gm.isItem)
            {
                var kinds = new List<int> { 0, 1, 2, 3, 4, 5, 6 };
                // Draws four different kinds out of seven. Each drawn kind leaves the list, so it
                // cannot come twice, and Remove takes out the right entry because the values are
                // distinct. No counter therefore starts above one, which is why the item methods
                // can simply zero a computer player's counter after use.
                for (var i = 0; i < 4; i++)
                {
                    var k = kinds[Host.Random.Range(0, kinds.Count)];
                    kinds.Remove(k);
                    AddItem((ItemKind)k);
                }
            }
        }
        // Marked as pending before the visibility check, so a seat that is hidden now starts its
        // watch from the visibility handler.
        dieCheckPending = true;
        if (view.ActiveInHierarchy) StartDieCheck();
    }

    // The watch runs on the seat view; a seat filled while its screen is hidden starts it when shown.
    private void StartDieCheck()
    {
        dieCheckPending = false;
        // Stops the earlier watch first; with two running, an online seat at zero hit points would
        // be announced twice as often.
        Host.Stop(dieCheck);
        dieCheck = gm.Start(CO_DieCheck(), view);
    }

    /// <summary>A match begins on this seat: its death watch belongs to the new session.</summary>
    internal void RestartDieCheck()
    {
        // An earlier watch ends for good once it sees isDie, so a new session needs a new one. The
        // seat's values are not touched here.
        dieCheckPending = true;
        if (view.ActiveInHierarchy) StartDieCheck();
    }

    // A tier without its own entry plays like the last entry of the table; an empty table like a slow beginner.
    private (float Min, float Max) SkillWindow(int t)
    {
        var table = gm.Db.ai_skill;
        if (table.Count == 0)
        {
            Host.Log.LogError("ai_skill is empty; computer players use a 0.8–1.6 s reaction window");
            return (0.8f, 1.6f);
        }
        // The clamp covers both ends: with five entries tier 9 uses entry 4, and tier -1 uses
        // entry 0.
        var entry = table[Math.Clamp(t, 0, table.Count - 1)];
        return (entry.ReadFloat("min"), entry.ReadFloat("max"));
    }

    private void AddItem(ItemKind kind)
    {
        switch (kind)
        {
            case ItemKind.Heal: item_heal++; break;
            case ItemKind.Shield: item_shield++; break;
            case ItemKind.PowerUp: item_powerup++; break;
            case ItemKind.FogOn: item_fog++; break;
            case ItemKind.IceOn: item_ice++; break;
            case ItemKind.IcePotion: item_ice_potion++; break;
            case ItemKind.FogPotion: item_fog_potion++; break;
        }
    }

    private void ShowSkin()
    {
        skin_layers.SetSkin(skin_json, true, gm.Db.ImageDb);
        img_face_ko.Active = false;
    }

    private void ShowClan()
    {
        var clanId = clan_json.ReadString("clan_id", "none");
        // Both the word none and an empty id count as having no clan, and the badge is hidden.
        img_clan.Active = clanId != "none" && clanId.Length > 0;
        // A colour that cannot be parsed leaves the badge in the colour it already has.
        if (Engine.Scene.Color.TryParseHtml(clan_json.ReadString("clan_color"), out var colour)) img_clan.Color = colour;
        img_clan_icon.PictureKey = gm.Db.ImageDb.ClanIconPicture(clan_json.ReadInt("clan_icon"));
    }

    /// <summary>The waiting-room marks: master, ready or not ready, and the team picture.</summary>
    public void SetState()
    {
        p_state.Active = true;
        if (isMaster)
        {
            text_state.Content = Host.TransText("k_master");
            // The master has no ready step of their own, so the flag is forced on here for
            // whatever reads isReady afterwards.
            isReady = true;
            obj_ready_glow.Active = true;
            btn_kick.Active = false;
        }
        else if (isReady)
        {
            text_state.Content = Host.TransText("k_ready");
            obj_ready_glow.Active = true;
        }
        else
        {
            text_state.Content = Host.TransText("k_unready");
            obj_ready_glow.Active = false;
        }
        // Outside team mode this overwrites the team field with none, not just the picture. The
        // team from the record comes back only through another Fill or SetTeam.
        SetTeam(gm.isTeam ? team : "none");
    }

    public void SetTeam(string t)
    {
        // The value is stored even when the switch below does not know it; the picture then stays
        // as it was.
        team = t;
        switch (t)
        {
            case "none": img_team.PictureKey = MatchPictures.Team(0); break;
            case "red": img_team.PictureKey = MatchPictures.Team(1); break;
            case "blue": img_team.PictureKey = MatchPictures.Team(2); break;
        }
    }

    /// <summary>The room master's kick button on this seat.</summary>
    public void KickPlayer()
    {
        // Hidden before sending, so a second click cannot send the request again.
        btn_kick.Active = false;
        if (id is not null) gm.Events?.SendRoom(RoomEventActions.KickPlayer, id, nick);
    }

    // ================= seat events =================

    public void OnEventPlayer(object[] e)
    {
        // Seat events are broadcast, with the action name first and its arguments after it. Each
        // seat filters for itself, and names not listed below are ignored.
        if (e.Length == 0 || e[0] is not string action) return;
        try
        {
            switch (action)
            {
                case "WrongDamage": WrongDamage(); break;
                case "ResetPlayer": ResetPlayer(); break;
                case "ShowAttackBtn": AttackBtnOn(true); break;
                case "HideAttackBtn":
                    p_speed.Active = false;
                    AttackBtnOn(false);
                    break;
                case "ShowIceBtn":
                    {
                        // The argument is the seat using the ice. That seat and, in team mode, its
                        // team mates offer no button: if a red seat uses ice, the buttons appear
                        // on blue seats.
                        var user = Convert.ToInt32(e[1], CultureInfo.InvariantCulture);
                        if (user == playerNum) break;
                        if (gm.isTeam && gm.GetMyTeam(user) == team) break;
                        IceBtnOn(true);
                        break;
                    }
                case "HideIceBtn": IceBtnOn(false); break;
                case "FogOn":
                    {
                        // The argument is the seat that used the fog. All other seats are fogged,
                        // team mates included, while a computer user only has its stock cleared.
                        var user = Convert.ToInt32(e[1], CultureInfo.InvariantCulture);
                        if (user != playerNum) FogOn();
                        else if (isAi) item_fog = 0;
                        break;
                    }
                case "ShowEmoji":
                    // Emoji and disconnect events name the player by record id, unlike the ice and
                    // fog events, which carry a seat number.
                    if (e[1] as string == id) PlayEmoji(Convert.ToInt32(e[2], CultureInfo.InvariantCulture));
                    break;
                case "DisconnectPlayer":
                    if (e[1] as string == id) Die();
                    break;
                case "AiAction":
                    if (isAi) AiAction();
                    break;
            }
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or InvalidCastException or FormatException or OverflowException)
        {
            // A payload that is too short, has the wrong type or holds an unusable number is
            // logged and dropped, so the exception does not reach whoever raised the event. The
            // same exception kinds thrown inside a reaction end up here as well.
            Host.Log.LogError($"seat event {action} is malformed: {ex.Message}");
        }
    }

    public void ResetPlayer()
    {
        p_speed.Active = false;
        // Clearing this lets a computer player push again, since AiAction skips a seat that has
        // already pushed.
        isPush = false;
        obj_myAttackTurn.Active = false;
    }

    /// <summary>Shows the attack button to the attacker when this seat may be attacked.</summary>
    public void AttackBtnOn(bool on)
    {
        if (!on)
        {
            btn_attack.Active = false;
            return;
        }
        // The attacker is the seat recorded as first to push. That seat, dead seats and the
        // attacker's team mates return early, which leaves their button as it was and does not
        // hide it.
        var attacker = gm.firstPushNum;
        if (attacker == playerNum || isDie) return;
        if (gm.isTeam && gm.GetMyTeam(attacker) == team) return;
        btn_attack.Active = true;
    }

    /// <summary>This seat was chosen as the target.</summary>
    public void SelectEnemy()
    {
        PlayEffect(fx_hurt, 0.5);
        gm.Sound.Click();
        gm.HidePrompt();
        gm.attack_wait = 0;
        // The choice reaches the game manager through this field, which holds a seat number.
        gm.enemyNum = playerNum;
        btn_attack.Active = false;
    }

    // ================= pushes =================

    public void AddSpeed(float ms)
    {
        isPush = true;
        var tweens = Host.Tweens;
        tweens.Kill(figure, complete: true);
        // This height is both the start and the landing point of the hop: the figure rises 200 in
        // 0.15 s, and the completion callback brings it back to y in another 0.15 s.
        var y = figure.LocalPosition.Y;
        tweens.LocalMoveY(figure, y + 200, 0.15).SetEase(Ease.OutQuad)
            .OnComplete(() => tweens.LocalMoveY(figure, y, 0.15).SetEase(Ease.InQuad));
        img_glove.Active = false;
        p_speed.Active = true;
        // The time arrives in milliseconds and is shown in seconds, so 850 reads 0.850. The
        // invariant culture keeps the decimal point the same in all languages.
        text_speed.Content = (ms / 1000f).ToString("0.000", CultureInfo.InvariantCulture) + Host.TransText("k_seconds_unit");
        // Speeds are recorded only for right pushes; a wrong push is still shown but leaves no
        // entry.
        if (gm.isRight) mySpeeds.Add(ms / 1000f);
    }

    // ================= damage =================

    public void Hurt(float damage)
    {
        // TakeHit returns null when the hit does not count, and then nothing is shown either.
        if (TakeHit(damage) is { } hit) ShowHit(hit);
    }

    /// <summary>
    /// What a hit does to the seat's state, without its look: online it is applied when the attack event is, so
    /// every client takes it in the same order against the same shield. Nothing for a dead seat, nor online once the
    /// match is over.
    /// </summary>
    public SeatHit? TakeHit(float damage)
    {
        if (isDie) return null;
        // Only online play is bound to the running match here; offline a hit counts in any game
        // state.
        if (gm.isOnline && gm.gameState != GameState.play) return null;
        if (isShield)
        {
            // The shield absorbs the whole hit, and what exceeds it is not passed on to hp. With
            // 20 left, a hit of 30 gives -10 and breaks the shield while hp, score, gold and
            // perfect stay unchanged.
            shield_hp -= damage;
            var broken = shield_hp <= 0;
            if (broken) isShield = false;
            return new SeatHit(damage, true, broken, shield_hp);
        }
        // An unshielded hit costs at least one hit point, so a zero or negative value counts as 1.
        if (damage <= 0) damage = 1;
        hp -= damage;
        score -= 5;
        gold = Math.Max(gold - 1, 0);
        perfect = Math.Max(perfect - 5, 0);
        // The attacker is paid from the target's side: after a right push the first pusher gains
        // the damage as score, cut to a whole number, so 12.7 gives 12. The range check covers a
        // seat number that points at no player. Shielded hits have returned above and pay nothing.
        if (gm.isRight && gm.firstPushNum >= 0 && gm.firstPushNum < gm.brix_players.Count)
            gm.brix_players[gm.firstPushNum].score += (int)damage;
        return new SeatHit(damage, false, false, shield_hp);
    }

    /// <summary>The look of a hit taken: the shield flashes (and goes when broken) or the bar slides down with a number.</summary>
    public void ShowHit(SeatHit hit)
    {
        gm.Haptics.Light();
        if (hit.OnShield)
        {
            // 50 is a full shield, so 20 left fills the bar to 0.4. A broken shield can arrive
            // with a negative rest, which SlideBar clamps to 0.
            SlideBar(img_shield_fill, hit.ShieldLeft / 50f, 0.3);
            // On an opponent's seat this is where the shield becomes visible, because ShieldOn
            // shows it only to the local player.
            obj_shield.Active = true;
            fx_shield.Active = true;
            gm.Sound.Shield();
            Shake(1);
            // Switches off again the nodes lit just above, so a breaking hit is noticed through
            // the sounds and the shake.
            if (hit.ShieldBroken)
            {
                gm.Sound.Damage();
                obj_shield.Active = false;
                fx_shield.Active = false;
            }
        }
        else
        {
            // Shows the damage stored in the hit, which already includes the minimum of 1.
            ShowHPText("-" + GameManager.Number(hit.Damage), red_color);
            PlayEffect(fx_hurt, 0.5);
            gm.Sound.Damage();
            // Slides to the current hp, not to a value kept in the hit. If several hits are
            // applied before they are shown, the bar goes straight to the latest state.
            SlideHp(0.3);
            Shake(0.3);
        }
        ShowHP();
    }

    public void WrongDamage()
    {
        // The event reaches all visible seats; isPush singles out those that pushed.
        if (isDie || !isPush) return;
        p_speed.Active = false;
        // This comes on top of what the hit itself takes. Without a shield perfect goes from 100
        // to 85 here and to 80 in TakeHit; with a shield it stays at 85.
        perfect = Math.Max(perfect - 15, 0);
        score -= 30;
        Hurt(30);
        SadEmoji();
    }

    /// <summary>The wrong-push penalty's state (online, when the master's verdict is applied); null when nothing was taken.</summary>
    public SeatHit? TakePenalty()
    {
        // Repeats the refusals of TakeHit up front, because perfect and score are lowered before
        // it is called. Without this check a refused penalty would still cost points. isPush is
        // not examined, so the caller has to pick the right seat.
        if (isDie || (gm.isOnline && gm.gameState != GameState.play)) return null;
        perfect = Math.Max(perfect - 15, 0);
        score -= 30;
        return TakeHit(30);
    }

    /// <summary>The look of a penalty taken with <see cref="TakePenalty"/>.</summary>
    public void ShowPenalty(SeatHit hit)
    {
        p_speed.Active = false;
        ShowHit(hit);
        SadEmoji();
    }

    public void ShowHP()
    {
        // Picture and colour switch on the same comparison and must stay in step.
        img_hp.Color = hp <= hp_low ? HpLowColor : HpColor;
        img_hp_fill.PictureKey = hp <= hp_low ? MatchPictures.BarRed : MatchPictures.BarYellow;
        text_hp.Content = GameManager.Number(hp) + "/" + hp_max.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A number that floats up from the seat and fades.</summary>
    public void ShowHPText(string text, Color colour)
    {
        var t = MatchView.CreateFloatingText(tr_text, text, colour);
        // The random offset keeps numbers that appear close together from covering each other
        // exactly.
        t.LocalPosition = new Vector3(Host.Random.Range(-70, 70), Host.Random.Range(-20, 20), -300);
        var tweens = Host.Tweens;
        // The text rises for one second, fades for 0.3 s and then destroys itself. The steps are
        // chained through completion callbacks, so destruction waits for the fade.
        tweens.LocalMoveY(t, 350, 1).OnComplete(() =>
            tweens.Fade(t, 0, 0.3).OnComplete(t.Destroy));
    }

    /// <summary>
    /// Changes the tally only and draws nothing. A negative value is a loss, and the total stops at
    /// zero.
    /// </summary>
    public void ShowMyGold(int value) => gold = Math.Max(gold + value, 0);

    public void ShowMyScore(int value) => score += value;

    /// <summary>
    /// The value is subtracted, so a positive argument lowers the rating: 10 turns 100 into 90.
    /// </summary>
    public void ShowMyPerfect(float value) => perfect = Math.Max(perfect - value, 0);

    internal void PlayGoldEffect() => PlayEffect(fx_gold, 0.6);

    // ================= life and death =================

    public IEnumerator CO_DieCheck()
    {
        while (true)
        {
            // The check runs once a second, so a seat can stand at or below zero hit points for up
            // to about a second before it falls, and further hits still count in that time.
            yield return Wait.Seconds(1);
            // Ends the watch when the death came by another way, such as a disconnect event.
            if (isDie) yield break;
            if (gm.isOnline)
            {
                // Online a death is the master's to announce; every client applies its event.
                if (hp <= 0 || gm.HasLeft(this)) gm.AnnounceDeath(playerNum);
                // The watch goes on after an announcement and repeats it every second until the
                // applied death sets isDie. A player who has left is announced even with hit
                // points remaining.
                continue;
            }
            if (hp <= 0)
            {
                // Set ahead of the call; Die still runs because its own guard is died.
                isDie = true;
                Die();
                yield break;
            }
        }
    }

    public void Die()
    {
        if (died) return;
        // Death can arrive from the watch, a disconnect event or an outside call. Only the first
        // may go on, or gold and sounds would be handed out again.
        died = true;
        obj_trophy.Active = false;
        isDie = true;
        SadEmoji();
        perfect = Math.Max(perfect - 100, 0);
        // Has to be zero before SlideHp, which takes its target from hp at the moment of the call.
        hp = 0;
        shield_hp = 0;
        SlideHp(0.5);
        Shake(1);
        img_face_ko.Active = true;
        PowerOn(false, quiet: true);
        gold = Math.Max(gold - 10, 0);
        obj_ice.Active = false;
        btn_ice.Active = false;
        obj_fog.Active = false;
        p_speed.Active = false;
        PlayEffect(fx_die, 1);
        gm.Haptics.Heavy();
        gm.Sound.Die();
        ShowHP();
        // In the tutorial a fallen seat neither triggers the local player's defeat nor creates
        // gold.
        if (!gm.isTutorial)
        {
            if (IsLocal) gm.LocalPlayerDie();
            gm.CreateGold();
        }
    }

    /// <summary>The match ended: the seat's passing effects (flashes, fog, ice, chat bubble, floating numbers) go at once.</summary>
    internal void ClearEffects()
    {
        // Hides the nodes directly and does not wait for the running effect sequences. Shield,
        // power and trophy are left as they are.
        foreach (var fx in new[] { fx_hurt, fx_heal, fx_die, fx_gold, fx_ice_potion, fx_fog_potion, (Node)fx_emoji }) fx.Active = false;
        isFog = isIce = false;
        obj_fog.Active = false;
        obj_ice.Active = false;
        btn_attack.Active = false;
        btn_ice.Active = false;
        p_chat.Active = false;
        p_speed.Active = false;
        tr_text.DestroyChildren();
    }

    public void Win()
    {
        obj_trophy.Active = true;
        isWin = true;
        // A fallen seat can still win. Only the flag and the knocked-out look are lifted: hp stays
        // at 0, and died stays set so that Die does not run a second time.
        if (isDie)
        {
            isDie = false;
            img_face_ko.Active = false;
            ShowSkin();
        }
    }

    public void DisconnectPlayer() => Die();

    // ================= emoji and chat =================

    public void HappyEmoji()
    {
        // Automatic moods belong to computer players; other seats show an emoji through the
        // ShowEmoji event or the waiting room.
        if (isAi) gm.Start(CO_Emoji(happy: true), view);
    }

    public void SadEmoji()
    {
        if (isAi) gm.Start(CO_Emoji(happy: false), view);
    }

    private IEnumerator CO_Emoji(bool happy)
    {
        // Waits between 3 and 10 seconds, so several computer players reacting to the same moment
        // do not all answer at once.
        yield return Wait.Seconds(3 + Host.Random.NextDouble() * 7);
        // The upper bound is exclusive: happy moods use pictures 5 to 8 and sad ones 0 to 4.
        PlayEmoji(happy ? Host.Random.Range(5, 9) : Host.Random.Range(0, 5));
    }

    public void PlayEmoji(int index)
    {
        // Checked when the emoji is due, so a delayed mood that outlives the match is dropped.
        if (gm.gameState != GameState.play) return;
        ShowEmoji(index, chatBelow: false);
    }

    /// <summary>
    /// The emoji as the waiting room shows it, where no match is being played; the room's buttons lie over the
    /// seat's top there, so the phrase bubble shows under the seat.
    /// </summary>
    public void PlayRoomEmoji(int index) => ShowEmoji(index, chatBelow: true);

    private void ShowEmoji(int index, bool chatBelow)
    {
        // Valid emoji run from 0 to 8; anything else is ignored before picture, sound or phrase
        // are looked up.
        if (index < 0 || index > 8) return;
        // Set anew on each call from the stored position, so a bubble moved in the waiting room
        // returns in the match. Below the seat means the mirrored height, for example 120 becomes
        // -120.
        p_chat.LocalPosition = chatBelow ? chatAbove with { Y = -chatAbove.Y } : chatAbove;
        fx_emoji.PictureKey = gm.Db.ImageDb.EmojiPicture(index);
        PlayEffect(fx_emoji, 1.5);
        gm.Sound.Play_Emoji_Audio(index);
        // Ends the earlier bubble's timer, which would otherwise hide the new phrase too soon.
        if (chat is not null) Host.Stop(chat);
        // The index is padded to two digits, so emoji 3 looks up k_emoji_chat_03.
        chat = gm.Start(CO_ShowChat(Host.TransText($"k_emoji_chat_{index:00}")), view);
    }

    /// <summary>Where the phrase bubble stands in a match: above the seat.</summary>
    private readonly Vector3 chatAbove;

    public IEnumerator CO_ShowChat(string text)
    {
        p_chat.Active = true;
        text_chat.Content = text;
        // Done after the text is set and the bubble is active, so the layout is worked out for the
        // new phrase.
        p_chat.RebuildLayout();
        yield return Wait.Seconds(1.5);
        p_chat.Active = false;
        text_chat.Content = "";
    }

    // ================= items =================

    public void Heal()
    {
        HappyEmoji();
        gm.Sound.Heal();
        gm.Haptics.Light();
        // Adds 30 percent of the maximum and stops at it: with a maximum of 100, 50 becomes 80 and
        // 85 becomes 100.
        hp = Math.Min(hp + 0.3f * hp_max, hp_max);
        PlayEffect(fx_heal, 1);
        SlideHp(1);
        ShowHPText("+" + GameManager.Number(hp), HealColor);
        ShowHP();
        // Uses up the computer player's stock here, which is why AutoUseItem calls Heal without
        // counting the item off first. Other seats' counters are not touched.
        if (isAi) item_heal = 0;
    }

    public void ShieldOn()
    {
        gm.Sound.ShieldOn();
        gm.Haptics.Light();
        isShield = true;
        // Opponents are not told about the shield; they first see it when a hit lands on it.
        if (IsLocal)
        {
            obj_shield.Active = true;
            fx_shield.Active = true;
        }
        if (isAi) item_shield = 0;
    }

    public void PowerOn(bool on) => PowerOn(on, quiet: false);

    private void PowerOn(bool on, bool quiet)
    {
        // Switching off makes no sound and starts no mood, whatever quiet says; quiet matters only
        // when switching on.
        if (!on)
        {
            isPower = false;
            obj_power.Active = false;
            return;
        }
        isPower = true;
        if (!quiet)
        {
            gm.Sound.PowerUp();
            gm.Haptics.Light();
        }
        obj_power.Active = true;
        HappyEmoji();
        if (isAi) item_powerup = 0;
    }

    /// <summary>Another seat used fog: this seat is blinded for 5 s.</summary>
    public void FogOn() => gm.Start(CO_FogOn(), view);

    public IEnumerator CO_FogOn()
    {
        gm.Sound.FogOn();
        PlayEffect(fx_hurt, 0.5);
        SadEmoji();
        gm.Haptics.Light();
        isFog = true;
        obj_fog.Active = true;
        // The seat's own fog node is set on every client, while the full-screen fog belongs to the
        // player who is blinded.
        if (IsLocal) gm.SetLocalFogScreen(true);
        yield return Wait.Seconds(5);
        isFog = false;
        obj_fog.Active = false;
        if (IsLocal) gm.SetLocalFogScreen(false);
    }

    public void FogPotion()
    {
        HappyEmoji();
        PlayEffect(fx_fog_potion, 1);
        obj_fog.Active = false;
        isFog = false;
        if (IsLocal) gm.SetLocalFogScreen(false);
        gm.Sound.UsePotion();
        gm.Haptics.Light();
        if (isAi) item_fog_potion = 0;
    }

    public void IceBtnOn(bool on)
    {
        if (!on)
        {
            btn_ice.Active = false;
            return;
        }
        // A fallen seat cannot be frozen, so it gets no button.
        if (isDie) return;
        btn_ice.Active = true;
        gm.Sound.Click();
        gm.Haptics.Light();
        SadEmoji();
    }

    public void Run_Ice() => gm.Start(CO_RunIce(), view);

    public IEnumerator CO_RunIce()
    {
        IceOn(true);
        // The freeze lasts six seconds unless IcePotion thaws the seat earlier.
        yield return Wait.Seconds(6);
        IceOn(false);
    }

    public void IceOn(bool on)
    {
        if (on)
        {
            gm.Sound.IceOn();
            gm.Haptics.Light();
            // The target is settled, so the ice buttons on all seats are withdrawn.
            gm.EventSender("HideIceBtn");
            PlayEffect(fx_hurt, 0.5);
            obj_ice.Active = true;
            isIce = true;
            if (IsLocal) gm.SetLocalIce(true);
        }
        else
        {
            obj_ice.Active = false;
            isIce = false;
            if (IsLocal) gm.SetLocalIce(false);
        }
    }

    public void IcePotion()
    {
        HappyEmoji();
        PlayEffect(fx_ice_potion, 1);
        // Thaws through the shared method, so the flag, the ice node and the local player's freeze
        // are lifted together.
        IceOn(false);
        gm.Sound.UsePotion();
        gm.Haptics.Light();
        if (isAi) item_ice_potion = 0;
    }

    // ================= computer player =================

    /// <summary>A card was dealt: push on a five, and now and then use an item.</summary>
    public void AiAction()
    {
        if (isDie) return;
        // Fog and ice work against computer players by keeping the push from starting. They are
        // tested when the card is dealt; one that arrives during the reaction delay does not
        // cancel the push.
        if (gm.isRight && !gm.isPushStart && !isPush && !isFog && !isIce)
            gm.Start(CO_AiPushBell(), view);
        if (!gm.isItem) return;
        if (gm.isOnline)
        {
            // Online only the master decides for computer players, otherwise each client would
            // roll and send item uses of its own.
            if (gm.IsMaster && gm.Ui.GetPercentage(10)) AutoUseItemOnline();
        }
        else if (gm.Ui.GetPercentage(10)) AutoUseItem();
    }

    public IEnumerator CO_AiPushBell()
    {
        yield return Wait.Seconds(Host.Random.Range(ai_attack_min, ai_attack_max));
        // A seat that died or a match that ended meanwhile does not push any more.
        if (isDie || gm.gameState != GameState.play) yield break;
        // Online each client runs the delay, but only the master's copy sends the push.
        if (!gm.isOnline) gm.Run_Push(playerNum);
        else if (gm.IsMaster) gm.SendPush(playerNum, flush: false);
    }

    public void AutoUseItem()
    {
        // At low health only healing or a shield is considered, healing first. The return applies
        // even when neither is in stock, so nothing else is spent in that state.
        if (hp_bar_value <= hp_low)
        {
            if (item_heal > 0) Heal();
            else if (item_shield > 0)
            {
                item_shield--;
                ShieldOn();
            }
            return;
        }
        if (isIce && item_ice_potion > 0)
        {
            item_ice_potion--;
            IcePotion();
            return;
        }
        if (isFog && item_fog_potion > 0)
        {
            item_fog_potion--;
            FogPotion();
            return;
        }
        // One of three items is picked first and its stock checked afterwards, so a roll for an
        // item the seat lacks uses nothing this time.
        var r = Host.Random.Range(0, 3);
        if (r == 2 && item_ice > 0)
        {
            item_ice--;
            var target = gm.LivePlayerShuffle(playerNum);
            // The sequence is tied to the target's view, not this one, because it is the target
            // that freezes. A negative target means there is nobody to freeze.
            if (target >= 0) gm.Start(gm.brix_players[target].CO_RunIce(), gm.brix_players[target].view);
        }
        else if (r == 0 && item_powerup > 0)
        {
            item_powerup--;
            PowerOn(true);
        }
        else if (r == 1 && item_fog > 0)
        {
            item_fog--;
            gm.EventSender("FogOn", playerNum);
        }
    }

    public void AutoUseItemOnline()
    {
        if (hp_bar_value <= hp_low)
        {
            // Unlike the offline version, low health sends both heal and shield if both are in
            // stock. Counters are not lowered here; Heal and ShieldOn clear them when they run on
            // the seat.
            if (item_heal > 0) RunItem((int)ItemKind.Heal);
            if (item_shield > 0) RunItem((int)ItemKind.Shield);
            return;
        }
        // Online a shield in stock goes ahead of the potions and the random pick, whatever the
        // seat's health.
        if (item_shield > 0) { RunItem((int)ItemKind.Shield); return; }
        if (isIce && item_ice_potion > 0) { RunItem((int)ItemKind.IcePotion); return; }
        if (isFog && item_fog_potion > 0) { RunItem((int)ItemKind.FogPotion); return; }
        var r = Host.Random.Range(0, 3);
        if (r == 2 && item_ice > 0) RunItem(7);
        else if (r == 1 && item_fog > 0) RunItem((int)ItemKind.FogOn);
        else if (r == 0 && item_powerup > 0) RunItem((int)ItemKind.PowerUp);
    }

    /// <summary>Sends a computer player's item use as a room event; kind 7 freezes a random opponent.</summary>
    public void RunItem(int kind)
    {
        switch (kind)
        {
            // These kinds need no target, so the event carries the item's name and the user's seat
            // number. Kind 4 and other values not listed send nothing.
            case 0 or 1 or 2 or 3 or 5 or 6:
                gm.SendMatch(RoomEventActions.UseItem, ((ItemKind)kind).ToString(), playerNum);
                break;
            case 7:
                var target = gm.LivePlayerShuffle(playerNum);
                // Freezing needs a victim, so it travels as its own action, with the target first
                // and the user second. Without a living target no event is sent.
                if (target >= 0) gm.SendMatch(RoomEventActions.SelectIce, target, playerNum);
                break;
        }
    }

    // ================= looks =================

    private void SlideHp(double seconds)
    {
        var to = hp;
        // The old slide is stopped so two do not write the bar at once. The new one starts from
        // hp_bar_value, wherever the bar stood, which avoids a jump.
        Host.Tweens.Kill(img_hp_fill);
        // Each step updates the shown value and the fill together, so 60 of 100 fills 0.6. A
        // maximum of zero gives an empty bar and avoids a division by zero.
        Host.Tweens.To(() => hp_bar_value, v => { hp_bar_value = v; img_hp_fill.FillAmount = hp_max > 0 ? v / hp_max : 0; },
            to, seconds, (a, b, t) => (float)(a + (b - a) * t), img_hp_fill);
    }

    private void SlideBar(Image bar, float fraction, double seconds) =>
        Host.Tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, Math.Clamp(fraction, 0, 1), seconds,
            (a, b, t) => (float)(a + (b - a) * t), bar);

    private void Shake(double seconds)
    {
        // Finishes an earlier shake before a new one starts, so that the two do not move the view
        // at the same time.
        Host.Tweens.Kill(view, complete: true);
        Host.Tweens.ShakePosition(view, seconds, 10f);
    }

    private void PlayEffect(Node fx, double seconds)
    {
        // A hidden seat starts no effect, so old flashes do not appear when its screen opens
        // later.
        if (!view.ActiveInHierarchy) return;
        gm.Start(CO_Effect(fx, seconds), view);
    }

    private IEnumerator CO_Effect(Node fx, double seconds)
    {
        var tweens = Host.Tweens;
        // Stops tweens left from an earlier play, then alpha and scale are set back, so a repeated
        // effect starts from the same look.
        tweens.Kill(fx);
        fx.Active = true;
        fx.Alpha = 1;
        fx.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The pop-in takes 0.3 s, or less for a shorter effect, so it does not outlast the time
        // the node is visible.
        tweens.Scale(fx, Vector3.One, Math.Min(0.3, seconds)).SetEase(Ease.OutBack);
        yield return Wait.Seconds(seconds);
        fx.Active = false;
    }
}

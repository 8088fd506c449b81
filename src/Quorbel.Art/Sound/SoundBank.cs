using Quorbel.Art.Sound.Cues;
using Quorbel.Art.Sound.Music;

namespace Quorbel.Art.Sound;

/// <summary>
/// Every sound of the game, synthesised on request. Names are the sound board's cue names;
/// "Clap" is the applause the win cue plays on the voice player, "Emoji_0" … "Emoji_8" the
/// emoji sounds, "TierCharge" and the two music tracks are looping clips. Rendering is pure:
/// the same name always gives the same samples.
/// </summary>
public sealed class SoundBank
{
    public const string LobbyMusic = "Lobby_BGM";
    public const string MatchMusic = "Play_BGM";

    private readonly IReadOnlyDictionary<string, Func<PcmClip>> _recipes;

    public SoundBank()
    {
        var recipes = new Dictionary<string, Func<PcmClip>>(StringComparer.Ordinal)
        {
            ["Click"] = UiCues.Click,
            ["Pop"] = UiCues.Pop,
            ["Tick"] = UiCues.Tick,
            ["Notice"] = UiCues.Notice,
            ["Back"] = UiCues.Back,
            ["Bell"] = MatchCues.Bell,
            ["CardOpen"] = MatchCues.CardOpen,
            ["StartGame"] = MatchCues.StartGame,
            ["Damage"] = MatchCues.Damage,
            ["Die"] = MatchCues.Die,
            ["Cash"] = UiCues.Cash,
            ["GetReward"] = UiCues.GetReward,
            ["Success"] = MatchCues.Success,
            ["Failed"] = MatchCues.Failed,
            ["GameOver"] = ResultCues.GameOver,
            ["Win"] = ResultCues.Win,
            ["Clap"] = ResultCues.Clap,
            ["Lose"] = ResultCues.Lose,
            ["TierCharge"] = ResultCues.TierCharge,
            ["TierUp"] = ResultCues.TierUp,
            ["Heal"] = ItemCues.Heal,
            ["Shield"] = ItemCues.Shield,
            ["ShieldOn"] = ItemCues.ShieldOn,
            ["IceOn"] = ItemCues.IceOn,
            ["FogOn"] = ItemCues.FogOn,
            ["PowerUp"] = ItemCues.PowerUp,
            ["UsePotion"] = ItemCues.UsePotion,
            ["Result_01"] = () => UiCues.Result(1),
            ["Result_02"] = () => UiCues.Result(2),
            ["Result_03"] = () => UiCues.Result(3),
            ["Play_Spin"] = UiCues.Spin,
            ["Voice_GameStart"] = VoiceCues.GameStart,
            ["Voice_DoubleAttack"] = VoiceCues.DoubleAttack,
            ["Voice_TrippleAttack"] = VoiceCues.TrippleAttack,
            ["Voice_QuadrupleAttack"] = VoiceCues.QuadrupleAttack,
        };
        for (var i = 0; i < VoiceCues.EmojiCount; i++)
        {
            var index = i;
            recipes[EmojiName(index)] = () => VoiceCues.Emoji(index);
        }

        recipes[LobbyMusic] = LobbyTheme.Render;
        recipes[MatchMusic] = MatchTheme.Render;
        _recipes = recipes;
        ClipNames = [.. recipes.Keys];
    }

    // The sound board names its clips after its asset fields ("ac_click", "ac_emoji_3"); both namings resolve.
    private static readonly IReadOnlyDictionary<string, string> FieldNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ac_click"] = "Click", ["ac_pop"] = "Pop", ["ac_back"] = "Back", ["ac_notice"] = "Notice",
        ["ac_tick"] = "Tick", ["ac_bell"] = "Bell", ["ac_cardOpen"] = "CardOpen", ["ac_gamestart"] = "StartGame",
        ["ac_damage"] = "Damage", ["ac_die"] = "Die", ["ac_cash"] = "Cash", ["ac_coin"] = "GetReward",
        ["ac_success"] = "Success", ["ac_failed"] = "Failed", ["ac_gameover"] = "GameOver", ["ac_win"] = "Win",
        ["ac_clap"] = "Clap", ["ac_lose"] = "Lose", ["ac_tier_charge"] = "TierCharge", ["ac_tier_up"] = "TierUp",
        ["ac_heal"] = "Heal", ["ac_Shield"] = "Shield", ["ac_ShieldOn"] = "ShieldOn", ["ac_IceOn"] = "IceOn",
        ["ac_fogOn"] = "FogOn", ["ac_powerUp"] = "PowerUp", ["ac_potion"] = "UsePotion",
        ["ac_result_01"] = "Result_01", ["ac_result_02"] = "Result_02", ["ac_result_03"] = "Result_03",
        ["ac_spin"] = "Play_Spin", ["ac_lobby_bgm"] = LobbyMusic, ["ac_play_bgm"] = MatchMusic,
        ["ac_voice_gamestart"] = "Voice_GameStart", ["ac_voice_double_attack"] = "Voice_DoubleAttack",
        ["ac_voice_tripple_attack"] = "Voice_TrippleAttack", ["ac_voice_quarauple_attack"] = "Voice_QuadrupleAttack",
    };

    /// <summary>The bank's clip name for a clip field name ("ac_click" → "Click", "ac_emoji_3" → "Emoji_3"); other names pass through.</summary>
    public static string Resolve(string name)
    {
        if (FieldNames.TryGetValue(name, out var mapped)) return mapped;
        const string emoji = "ac_emoji_";
        if (name.StartsWith(emoji, StringComparison.Ordinal) && int.TryParse(name.AsSpan(emoji.Length), out var i))
            return EmojiName(i);
        return name;
    }

    /// <summary>Every clip name, effects first and the two music tracks last.</summary>
    public IReadOnlyList<string> ClipNames { get; }

    /// <summary>Number of emoji sounds; emoji i is <see cref="EmojiName"/>(i).</summary>
    public static int EmojiCount => VoiceCues.EmojiCount;

    public static string EmojiName(int index) => $"Emoji_{index}";

    public static bool IsMusic(string name) => Resolve(name) is LobbyMusic or MatchMusic;

    public bool Contains(string name) => name is not null && _recipes.ContainsKey(Resolve(name));

    /// <summary>Synthesises one clip. Music takes noticeably longer than effects, so render it when it is first needed.</summary>
    public PcmClip Render(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_recipes.TryGetValue(Resolve(name), out var recipe))
            throw new KeyNotFoundException($"There is no sound named \"{name}\".");
        return recipe();
    }
}

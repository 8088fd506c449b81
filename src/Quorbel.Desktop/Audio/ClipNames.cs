using SoundBank = Quorbel.Art.Sound.SoundBank;

namespace Quorbel.Desktop.Audio;

/// <summary>
/// The sound board names its clips after its fields ("ac_click", "ac_coin" …); the sound bank names
/// them after the cues that play them ("Click", "GetReward" …). This is the one table between them.
/// </summary>
public static class ClipNames
{
    private static readonly IReadOnlyDictionary<string, string> BoardToBank = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ac_click"] = "Click",
        ["ac_pop"] = "Pop",
        ["ac_back"] = "Back",
        ["ac_notice"] = "Notice",
        ["ac_tick"] = "Tick",
        ["ac_bell"] = "Bell",
        ["ac_cardOpen"] = "CardOpen",
        ["ac_gamestart"] = "StartGame",
        ["ac_damage"] = "Damage",
        ["ac_die"] = "Die",
        ["ac_cash"] = "Cash",
        ["ac_coin"] = "GetReward",
        ["ac_success"] = "Success",
        ["ac_failed"] = "Failed",
        ["ac_gameover"] = "GameOver",
        ["ac_win"] = "Win",
        ["ac_clap"] = "Clap",
        ["ac_lose"] = "Lose",
        ["ac_tier_charge"] = "TierCharge",
        ["ac_tier_up"] = "TierUp",
        ["ac_heal"] = "Heal",
        ["ac_Shield"] = "Shield",
        ["ac_ShieldOn"] = "ShieldOn",
        ["ac_IceOn"] = "IceOn",
        ["ac_fogOn"] = "FogOn",
        ["ac_powerUp"] = "PowerUp",
        ["ac_potion"] = "UsePotion",
        ["ac_result_01"] = "Result_01",
        ["ac_result_02"] = "Result_02",
        ["ac_result_03"] = "Result_03",
        ["ac_spin"] = "Play_Spin",
        ["ac_lobby_bgm"] = SoundBank.LobbyMusic,
        ["ac_play_bgm"] = SoundBank.MatchMusic,
        ["ac_voice_gamestart"] = "Voice_GameStart",
        ["ac_voice_double_attack"] = "Voice_DoubleAttack",
        ["ac_voice_tripple_attack"] = "Voice_TrippleAttack",
        ["ac_voice_quarauple_attack"] = "Voice_QuadrupleAttack",
    };

    private const string EmojiPrefix = "ac_emoji_";

    /// <summary>The sound bank's name for a board clip name; a bank name passes through; null when unknown.</summary>
    public static string? ToBank(string clip, SoundBank bank)
    {
        if (string.IsNullOrEmpty(clip)) return null;
        if (BoardToBank.TryGetValue(clip, out var name)) return name;
        if (clip.StartsWith(EmojiPrefix, StringComparison.Ordinal)
            && int.TryParse(clip.AsSpan(EmojiPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i)
            && i >= 0 && i < SoundBank.EmojiCount)
            return SoundBank.EmojiName(i);
        return bank.Contains(clip) ? clip : null;
    }
}

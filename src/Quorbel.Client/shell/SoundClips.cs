/*
 * Holds the string keys by which SoundManager asks its audio players for a clip, so the values,
 * not the constant names, are what must match the clips. Fixed cues are constants, while emoji
 * names are built from an index. The full list joins both: a new constant must also be added to it
 * by hand, whereas raising the emoji count extends it and the accepted index range together.
 */
namespace Quorbel.Client.Shell;

/// <summary>The names of the sound board's clips; the desktop's synthesised clips carry the same names.</summary>
public static class SoundClips
{
    public const string Click = "ac_click";
    public const string Pop = "ac_pop";
    public const string Back = "ac_back";
    public const string Notice = "ac_notice";
    public const string Tick = "ac_tick";
    public const string Bell = "ac_bell";
    public const string CardOpen = "ac_cardOpen";
    public const string GameStart = "ac_gamestart";
    public const string Damage = "ac_damage";
    public const string Die = "ac_die";
    public const string Cash = "ac_cash";
    public const string Coin = "ac_coin";
    public const string Success = "ac_success";
    public const string Failed = "ac_failed";
    public const string GameOver = "ac_gameover";
    public const string Win = "ac_win";
    public const string Clap = "ac_clap";
    public const string Lose = "ac_lose";
    /// <summary>
    /// Unlike the one-shot cues, this is set as the effects player's looping clip, so it sounds
    /// until that player is stopped.
    /// </summary>
    public const string TierCharge = "ac_tier_charge";
    public const string TierUp = "ac_tier_up";
    public const string Heal = "ac_heal";
    public const string Shield = "ac_Shield";
    public const string ShieldOn = "ac_ShieldOn";
    public const string IceOn = "ac_IceOn";
    public const string FogOn = "ac_fogOn";
    public const string PowerUp = "ac_powerUp";
    public const string Potion = "ac_potion";
    public const string Result01 = "ac_result_01";
    public const string Result02 = "ac_result_02";
    public const string Result03 = "ac_result_03";
    public const string Spin = "ac_spin";
    /// <summary>
    /// Both music clips share one looping player, so starting either stops the other.
    /// </summary>
    public const string LobbyBgm = "ac_lobby_bgm";
    public const string PlayBgm = "ac_play_bgm";
    public const string VoiceGameStart = "ac_voice_gamestart";
    public const string VoiceDoubleAttack = "ac_voice_double_attack";
    public const string VoiceTrippleAttack = "ac_voice_tripple_attack";
    public const string VoiceQuadrupleAttack = "ac_voice_quarauple_attack";

    /// <summary>Emoji sounds: "ac_emoji_0" to "ac_emoji_8".</summary>
    public const int EmojiCount = 9;

    /// <summary>
    /// Index 0 gives "ac_emoji_0" and 8 gives "ac_emoji_8"; -1 or 9 throws.
    /// SoundManager.Play_Emoji_Audio checks the same range first, so there a bad index is logged
    /// instead of reaching this exception.
    /// </summary>
    public static string Emoji(int index) =>
        index is >= 0 and < EmojiCount ? "ac_emoji_" + index : throw new ArgumentOutOfRangeException(nameof(index), index, $"emoji sounds are 0 to {EmojiCount - 1}");

    /// <summary>Every clip name the board plays, for the sound maker.</summary>
    public static readonly IReadOnlyList<string> All = Array.AsReadOnly(new[]
    {
        Click, Pop, Back, Notice, Tick, Bell, CardOpen, GameStart, Damage, Die, Cash, Coin, Success, Failed,
        GameOver, Win, Clap, Lose, TierCharge, TierUp, Heal, Shield, ShieldOn, IceOn, FogOn, PowerUp, Potion,
        Result01, Result02, Result03, Spin, LobbyBgm, PlayBgm, VoiceGameStart, VoiceDoubleAttack,
        VoiceTrippleAttack, VoiceQuadrupleAttack,
    }.Concat(Enumerable.Range(0, EmojiCount).Select(Emoji)).ToArray());
}

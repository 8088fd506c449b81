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

    /// <summary>Every clip name, effects first and the two music tracks last.</summary>
    public IReadOnlyList<string> ClipNames { get; }

    /// <summary>Number of emoji sounds; emoji i is <see cref="EmojiName"/>(i).</summary>
    public static int EmojiCount => VoiceCues.EmojiCount;

    public static string EmojiName(int index) => $"Emoji_{index}";

    public static bool IsMusic(string name) => name is LobbyMusic or MatchMusic;

    public bool Contains(string name) => name is not null && _recipes.ContainsKey(name);

    /// <summary>Synthesises one clip. Music takes noticeably longer than effects, so render it when it is first needed.</summary>
    public PcmClip Render(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_recipes.TryGetValue(name, out var recipe))
            throw new KeyNotFoundException($"There is no sound named \"{name}\".");
        return recipe();
    }
}

using System.Collections;
using Quorbel.Client.Account;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Shell;

/// <summary>
/// Chooses the locale from the player's flag (flags 0, 1, 2 are ko, en, ja; every other flag English)
/// and keeps the ready-made texts that a match reads without a lookup.
/// </summary>
public sealed class LanguageManager
{
    public static readonly IReadOnlyList<string> DamageTypeKeys = ["k_critical_on", "k_powerup_on", "k_ultra_on"];
    public static readonly IReadOnlyList<string> ItemTitleKeys = ["k_heal", "k_shield", "k_energy", "k_bomb", "k_ice", "k_ice_potion", "k_fog_potion"];
    public static readonly IReadOnlyList<string> ItemCommentKeys = ["k_heal_comment", "k_shield_comment", "k_energy_comment", "k_bomb_comment", "k_ice_comment", "k_blue_comment", "k_red_comment"];
    public const string SelectEnemyKey = "k_select_attackPlayer";
    public const int EmojiPhraseCount = 9;

    private readonly ClientApp app;
    private readonly Node owner;

    public LanguageManager(ClientApp app, Node owner)
    {
        this.app = app;
        this.owner = owner;
    }

    public bool isChanging { get; private set; }

    public string[] str_damage_type { get; } = new string[3];
    public string str_select_enemy { get; private set; } = "";
    public string[] item_title { get; } = new string[7];
    public string[] item_comment { get; } = new string[7];
    public string[] emoji_chat { get; } = new string[EmojiPhraseCount];

    /// <summary>Raised after the locale changed and the screen's keyed texts were refilled.</summary>
    public event Action<int>? LocaleChanged;

    /// <summary>The locale index of a flag: the flag itself for 0, 1 and 2, English for every other.</summary>
    public static int LocaleOfFlag(int flag) => flag is >= 0 and <= 2 ? flag : Localization.English;

    /// <summary>Start-up: the profile flag from the stored "flag", the sign-in flag picture, then the locale.</summary>
    public void Start(Image? signInFlag)
    {
        var db = app.DB();
        db.flag = app.Host.Settings.GetInt("flag", 0);
        if (signInFlag is not null) signInFlag.PictureKey = app.ImageDb().FlagPicture(db.flag);
        ChangeRoutine();
    }

    /// <summary>Follows the profile's flag; ignored while a change is running.</summary>
    public void ChangeRoutine()
    {
        if (isChanging) return;
        var index = LocaleOfFlag(app.DB().flag);
        isChanging = true;
        app.Host.Start(CO_Change(index), owner);
    }

    private IEnumerator CO_Change(int index)
    {
        try
        {
            LocaleSetup();
            var loc = app.Host.Localization;
            yield return Wait.Until(() => loc.IsInitialized);
            loc.SelectedLocale = index;
            // Refilled again so the ready-made texts follow the new locale at once.
            LocaleSetup();
            if (app.Host.Screens.CurrentRoot is { } root) NodeKit.Relocalize(root, loc);
            LocaleChanged?.Invoke(index);
        }
        finally
        {
            isChanging = false;
        }
    }

    /// <summary>Refills the ready-made texts from the selected locale (also before every relay connection).</summary>
    public void LocaleSetup()
    {
        var loc = app.Host.Localization;
        for (var i = 0; i < EmojiPhraseCount; i++) emoji_chat[i] = loc.TransText($"k_emoji_chat_{i:00}");
        for (var i = 0; i < DamageTypeKeys.Count; i++) str_damage_type[i] = loc.TransText(DamageTypeKeys[i]);
        str_select_enemy = loc.TransText(SelectEnemyKey);
        for (var i = 0; i < ItemTitleKeys.Count; i++) item_title[i] = loc.TransText(ItemTitleKeys[i]);
        for (var i = 0; i < ItemCommentKeys.Count; i++) item_comment[i] = loc.TransText(ItemCommentKeys[i]);
    }
}

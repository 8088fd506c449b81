using Quorbel.Engine.Logging;
using Quorbel.Engine.Settings;
using Quorbel.Platform.Audio;
using Quorbel.Platform.Haptics;

namespace Quorbel.Client.Shell;

/// <summary>
/// The sound board: named cues on three players — effects "as", voice "as_voice" (both follow the
/// effects volume) and music "bgm" — many followed by a light haptic tap through the global switch.
/// </summary>
public sealed class SoundManager
{
    public const string EffectsPlayerName = "as";
    public const string VoicePlayerName = "as_voice";
    public const string MusicPlayerName = "bgm";

    /// <summary>The volume sliders' maximum, the volume when nothing is stored.</summary>
    public const float MaxVolume = 1f;

    private readonly GameLog? log;

    public SoundManager(IAudioOutput output, IHaptics haptics, GameLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        Haptics = haptics ?? throw new ArgumentNullException(nameof(haptics));
        this.log = log;
        Effects = output.CreatePlayer(EffectsPlayerName);
        Voice = output.CreatePlayer(VoicePlayerName);
        Music = output.CreatePlayer(MusicPlayerName);
        // The music player's own setting: tracks repeat.
        Music.Loop = true;
    }

    /// <summary>The effects player "as".</summary>
    public IAudioPlayer Effects { get; }

    /// <summary>The voice player "as_voice".</summary>
    public IAudioPlayer Voice { get; }

    /// <summary>The music player "bgm".</summary>
    public IAudioPlayer Music { get; }

    public IHaptics Haptics { get; }

    // ---- cues ----

    public void Click() => Cue(SoundClips.Click, tap: true);
    public void Pop() => Cue(SoundClips.Pop, tap: true);
    public void Tick() => Cue(SoundClips.Tick, tap: true);
    public void Notice() => Cue(SoundClips.Notice, tap: true);
    public void Back() => Cue(SoundClips.Back);
    public void Bell() => Cue(SoundClips.Bell);
    public void CardOpen() => Cue(SoundClips.CardOpen);
    public void StartGame() => Cue(SoundClips.GameStart);
    public void Damage() => Cue(SoundClips.Damage);
    public void Die() => Cue(SoundClips.Die);
    public void Cash() => Cue(SoundClips.Cash);
    public void GetReward() => Cue(SoundClips.Coin, tap: true);
    public void Success() => Cue(SoundClips.Success);
    public void Failed() => Cue(SoundClips.Failed);
    public void GameOver() => Cue(SoundClips.GameOver);
    public void Lose() => Cue(SoundClips.Lose);
    public void TierUp() => Cue(SoundClips.TierUp, tap: true);
    public void Heal() => Cue(SoundClips.Heal, tap: true);
    public void Shield() => Cue(SoundClips.Shield, tap: true);
    public void ShieldOn() => Cue(SoundClips.ShieldOn, tap: true);
    public void IceOn() => Cue(SoundClips.IceOn, tap: true);
    public void FogOn() => Cue(SoundClips.FogOn, tap: true);
    public void PowerUp() => Cue(SoundClips.PowerUp, tap: true);
    public void UsePotion() => Cue(SoundClips.Potion, tap: true);
    public void Result_01() => Cue(SoundClips.Result01);
    public void Result_02() => Cue(SoundClips.Result02);
    public void Result_03() => Cue(SoundClips.Result03);
    public void Play_Spin() => Cue(SoundClips.Spin);

    /// <summary>The win sound on the effects player and the clapping on the voice player, together.</summary>
    public void Win()
    {
        Effects.PlayOneShot(SoundClips.Win);
        Voice.PlayOneShot(SoundClips.Clap);
    }

    public void Voice_GameStart() => Voice.PlayOneShot(SoundClips.VoiceGameStart);
    public void Voice_DoubleAttack() => Voice.PlayOneShot(SoundClips.VoiceDoubleAttack);
    public void Voice_TrippleAttack() => Voice.PlayOneShot(SoundClips.VoiceTrippleAttack);
    public void Voice_QuadrupleAttack() => Voice.PlayOneShot(SoundClips.VoiceQuadrupleAttack);

    /// <summary>Emoji sound i (0 to 8) on the voice player; another number is logged and plays nothing.</summary>
    public void Play_Emoji_Audio(int index)
    {
        if (index is < 0 or >= SoundClips.EmojiCount)
        {
            log?.LogError($"no emoji sound {index}");
            return;
        }
        Voice.PlayOneShot(SoundClips.Emoji(index));
    }

    /// <summary>Loops the tier charge on the effects player; the caller stops <see cref="Effects"/> when the charge ends.</summary>
    public void TierCharge()
    {
        Effects.Loop = true;
        Effects.Clip = SoundClips.TierCharge;
        Effects.Play();
    }

    public void Lobby_BGM() => PlayMusic(SoundClips.LobbyBgm);

    public void Play_BGM() => PlayMusic(SoundClips.PlayBgm);

    // ---- direct taps (card turns, pushes, a death …) ----

    public void LightTap() => Haptics.Impact(HapticImpact.Light);
    public void MediumTap() => Haptics.Impact(HapticImpact.Medium);
    public void HeavyTap() => Haptics.Impact(HapticImpact.Heavy);

    // ---- volumes, muting and the haptics switch ----

    /// <summary>The effects slider: the effects and voice players take the value as their volume and are muted exactly at 0.</summary>
    public void ApplyEffectsVolume(float value)
    {
        SetVolume(Effects, value);
        SetVolume(Voice, value);
    }

    /// <summary>The music slider: the music player takes the value as its volume and is muted exactly at 0.</summary>
    public void ApplyMusicVolume(float value) => SetVolume(Music, value);

    public void SetEffectsMute(bool mute)
    {
        Effects.Mute = mute;
        Voice.Mute = mute;
    }

    public void SetMusicMute(bool mute) => Music.Mute = mute;

    public bool HapticsOn
    {
        get => Haptics.Enabled;
        set => Haptics.Enabled = value;
    }

    /// <summary>Applies the stored "fx" and "bgm" volumes (maximum when absent) and the "vibe" switch (on unless stored as 0).</summary>
    public void ApplyStoredSettings(PlayerPrefs settings)
    {
        ApplyEffectsVolume(settings.HasKey("fx") ? settings.GetFloat("fx", MaxVolume) : MaxVolume);
        ApplyMusicVolume(settings.HasKey("bgm") ? settings.GetFloat("bgm", MaxVolume) : MaxVolume);
        HapticsOn = !(settings.HasKey("vibe") && settings.GetInt("vibe", 1) == 0);
    }

    private void Cue(string clip, bool tap = false)
    {
        Effects.PlayOneShot(clip);
        if (tap) Haptics.Impact(HapticImpact.Light);
    }

    private void PlayMusic(string clip)
    {
        Music.Stop();
        Music.Clip = clip;
        Music.Play();
    }

    private static void SetVolume(IAudioPlayer player, float value)
    {
        player.Mute = value == 0f;
        player.Volume = value;
    }
}

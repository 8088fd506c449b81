/*
 * Checks which clip each sound cue plays, on which of the three players (effects, voice, music),
 * and whether it also triggers a haptic tap. Each test builds its own ClientFixture, calls cues on
 * its SoundManager and then reads the plays and taps the fixture recorded. Volume, mute and stored
 * settings are checked through the state of the same players.
 */
using Quorbel.Client.Shell;
using Quorbel.Platform.Haptics;

namespace Quorbel.Client.Tests.Shell;

public class SoundManagerTests
{
    private const string Fx = SoundManager.EffectsPlayerName;
    private const string Voice = SoundManager.VoicePlayerName;
    private const string Bgm = SoundManager.MusicPlayerName;

    [Fact]
    public void TappingCuesTapOnlyWhileHapticsAreOn()
    {
        using var f = new ClientFixture();
        f.Sound.Click();
        f.Sound.Back();
        f.Sound.GetReward();
        // Three cues ran but only Click and Back tap; GetReward plays its coin clip without one.
        Assert.Equal(new[] { HapticImpact.Light, HapticImpact.Light }, f.Haptics.Taps);

        f.Sound.HapticsOn = false;
        f.Sound.Click();
        f.Sound.HeavyTap();
        Assert.Equal(2, f.Haptics.Taps.Count);
        // HeavyTap adds no clip, so five calls leave four entries, and switching haptics off does
        // not silence Click.
        Assert.Equal(new[] { SoundClips.Click, SoundClips.Back, SoundClips.Coin, SoundClips.Click }, f.ClipsOn(Fx));
        Assert.All(f.Player(Fx).Plays, p => Assert.True(p.OneShot && p.Audible));
    }

    [Fact]
    public void EffectsVolumeZeroMutesCuesAndVoicesButNotMusic()
    {
        using var f = new ClientFixture();
        // At volume 0 the cues are still recorded as plays, only not audible, which is why a
        // single play is expected on each player below.
        f.Sound.ApplyEffectsVolume(0);
        f.Sound.Lobby_BGM();
        f.Sound.Bell();
        f.Sound.Voice_GameStart();
        Assert.False(Assert.Single(f.Player(Fx).Plays).Audible);
        Assert.False(Assert.Single(f.Player(Voice).Plays).Audible);
        var music = Assert.Single(f.Player(Bgm).Plays);
        Assert.True(music.Audible);
        Assert.True(music.Looping);

        // A volume just above zero must lift the mute again, and not be rounded down to silence.
        f.Sound.ApplyEffectsVolume(0.01f);
        f.Sound.Bell();
        Assert.True(f.Player(Fx).Plays[^1].Audible);
        Assert.Equal(0.01f, f.Player(Fx).Plays[^1].Volume);
    }

    [Fact]
    public void WinPlaysOnTwoPlayersAndVoiceCuesUseTheVoicePlayer()
    {
        using var f = new ClientFixture();
        f.Sound.Win();
        f.Sound.Play_Emoji_Audio(8);
        // Emoji sound 8 plays, while 9 only logs an error and adds nothing to the voice player.
        f.Sound.Play_Emoji_Audio(9);
        f.Sound.Voice_QuadrupleAttack();
        Assert.Equal(new[] { SoundClips.Win }, f.ClipsOn(Fx));
        // Win also puts its clap on the voice player, so it comes before the emoji and the attack
        // voice here.
        Assert.Equal(new[] { SoundClips.Clap, "ac_emoji_8", "ac_voice_quarauple_attack" }, f.ClipsOn(Voice));
        Assert.Contains(f.Log.Errors, e => e.Contains("emoji sound 9"));
        Assert.Empty(f.Haptics.Taps);
    }

    [Fact]
    public void MusicSwitchesTracksAndTheTierChargeLoops()
    {
        using var f = new ClientFixture();
        f.Sound.Lobby_BGM();
        f.Sound.Play_BGM();
        Assert.Equal(new[] { SoundClips.LobbyBgm, SoundClips.PlayBgm }, f.ClipsOn(Bgm));
        Assert.True(f.Sound.Music.IsPlaying);
        Assert.Equal(SoundClips.PlayBgm, f.Sound.Music.Clip);

        f.Sound.TierCharge();
        var charge = Assert.Single(f.Player(Fx).Plays);
        // The charge is a looping play instead of a one-shot, so it keeps the effects player busy
        // until Stop is called.
        Assert.Equal((SoundClips.TierCharge, false, true), (charge.Clip, charge.OneShot, charge.Looping));
        Assert.True(f.Sound.Effects.IsPlaying);
        f.Sound.Effects.Stop();
        Assert.False(f.Sound.Effects.IsPlaying);
    }

    [Fact]
    public void StoredSettingsGiveTheStartingVolumesAndSwitch()
    {
        using var f = new ClientFixture();
        Assert.Equal((1f, false, true), (f.Sound.Effects.Volume, f.Sound.Effects.Mute, f.Sound.HapticsOn));
        var settings = f.App.Host.Settings;
        settings.SetFloat("fx", 0f);
        settings.SetFloat("bgm", 0.4f);
        settings.SetInt("vibe", 0);
        // A stored fx of 0 mutes both the effects and voice players, bgm sets only the music
        // volume, and vibe 0 switches haptics off.
        f.Sound.ApplyStoredSettings(settings);
        Assert.True(f.Sound.Effects.Mute && f.Sound.Voice.Mute);
        Assert.Equal((0.4f, false), (f.Sound.Music.Volume, f.Sound.Music.Mute));
        Assert.False(f.Haptics.Enabled);
    }

    [Fact]
    public void EveryClipNameIsDistinctAndNamedAfterItsCue()
    {
        Assert.Equal(SoundClips.All.Count, SoundClips.All.Distinct().Count());
        Assert.All(SoundClips.All, c => Assert.StartsWith("ac_", c));
        // Adding or removing a clip means updating this count.
        Assert.Equal(46, SoundClips.All.Count);
    }
}

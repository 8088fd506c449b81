/*
 * Checks that the sound board's clip names lead to sounds the bank can make, and that the desktop
 * audio keeps its players' state with or without a device. The tests build the bank, audio and
 * board directly; only the last one depends on the machine, and it holds on either kind.
 */
using Quorbel.Art.Sound;
using Quorbel.Client.Shell;
using Quorbel.Desktop.Audio;
using Quorbel.Engine.Logging;
using Quorbel.Platform.Haptics;

namespace Quorbel.Desktop.Tests.Audio;

public class DesktopAudioTests
{
    [Fact]
    public void Every_clip_the_sound_board_names_is_one_the_sound_bank_makes()
    {
        var bank = new SoundBank();
        // A clip is missing if its name maps to nothing or maps to a name the bank does not hold.
        var missing = SoundClips.All.Where(c => ClipNames.ToBank(c, bank) is not { } n || !bank.Contains(n)).ToList();
        Assert.Empty(missing);
        Assert.Equal("GetReward", ClipNames.ToBank(SoundClips.Coin, bank));
        Assert.Equal("Emoji_8", ClipNames.ToBank(SoundClips.Emoji(8), bank));
        Assert.Null(ClipNames.ToBank("ac_emoji_9", bank));
        Assert.Null(ClipNames.ToBank("ac_nothing", bank));
    }

    [Fact]
    public void Without_a_sound_device_the_board_plays_silently_and_its_players_keep_their_state()
    {
        // Switched off here; a machine (or CI display) without a device takes the same path.
        var audio = new DesktopAudio(new SoundBank(), new GameLog(), enabled: false);
        var board = new SoundManager(audio, new RecordingHaptics());
        Assert.False(audio.IsAvailable);
        Assert.Equal(["as", "as_voice", "bgm"], audio.Players.Select(p => p.Name));

        board.Click();
        board.Win();
        board.Lobby_BGM();
        var music = audio.Players[2];
        Assert.True(music.IsPlaying);
        Assert.Equal(SoundClips.LobbyBgm, music.Clip);
        // Volume is capped at 1, so 3 reads back as 1.
        music.Volume = 3;
        Assert.Equal(1f, music.Volume);
        music.Stop();
        Assert.False(music.IsPlaying);
        // Pumping with the sound switched off must simply not throw.
        audio.Pump();
    }

    [Fact]
    public void With_a_device_if_there_is_one_clips_render_and_play_without_throwing()
    {
        var audio = new DesktopAudio(new SoundBank(), new GameLog());
        var effects = (DesktopAudioPlayer)audio.CreatePlayer("as");
        effects.PlayOneShot(SoundClips.Click);
        effects.Clip = SoundClips.TierCharge;
        effects.Loop = true;
        effects.Play();
        // Playing is required only where a device was opened.
        Assert.True(effects.IsPlaying || !audio.IsAvailable);
        effects.Mute = true;
        effects.Stop();
        Assert.False(effects.IsPlaying);
        audio.Dispose();
    }
}

/*
 * Drives the settings screen and the panels behind it: volumes, switches, nickname, nickname
 * colour, status message, flag and language, and the contact mail. Each test signs in a new guest
 * on the shared server, works the controls as a player would, and compares what the screen shows
 * with the client's data, the stored settings or the server's record. Since toasts are queued,
 * tests that expect several drain the queue between steps. Prices are checked on both sides,
 * because client and server count gems separately.
 */
using Quorbel.Client.Account;
using Quorbel.Client.Shell;

namespace Quorbel.Client.Tests.Settings;

public sealed class SettingsTests(SettingsServer server) : IClassFixture<SettingsServer>
{
    /// <summary>
    /// A new folder means no stored settings and no earlier sign-in. The server is shared by the
    /// whole class, so each test needs a nickname that no other test uses.
    /// </summary>
    private SettingsClient NewClient(string nick) => new(server.Address, server.NewFolder(), nick);

    [Fact]
    public void First_start_is_full_volume_with_vibration_and_computer_opponents_on_and_volumes_are_stored_on_close()
    {
        using var c = NewClient("볼륨맨");
        c.OpenSettings();
        Assert.Equal(1f, c.Settings.slider_fx.Value);
        Assert.Equal(1f, c.Settings.slider_bgm.Value);
        Assert.Equal("ON", c.Ui.TextOf("text_vibe"));
        Assert.Equal("ON", c.Ui.TextOf("text_ai"));
        Assert.True(c.Db.isAiModeOn);
        Assert.True(c.Settings.btn_anonymous!.Active, "a guest sees the account-link entry");

        // One slider controls both the effects and the voice player.
        c.Ui.SetSlider("slider_fx", 0f);
        Assert.Equal("icon/sound_off", c.Settings.img_fx.PictureKey);
        Assert.True(c.App.Sound.Effects.Mute && c.App.Sound.Voice.Mute);
        // Only zero mutes: the smallest step above it must bring back both the icon and the sound.
        c.Ui.SetSlider("slider_fx", 0.01f);
        Assert.Equal("icon/sound", c.Settings.img_fx.PictureKey);
        Assert.False(c.App.Sound.Effects.Mute || c.App.Sound.Voice.Mute);
        Assert.Equal(0.01f, c.App.Sound.Voice.Volume, 3);
        // Music has its own slider and mute, independent of the effects.
        c.Ui.SetSlider("slider_bgm", 0f);
        Assert.Equal("icon/music_off", c.Settings.img_bgm.PictureKey);
        Assert.True(c.App.Sound.Music.Mute);
        Assert.False(c.App.Host.Settings.HasKey("fx"), "volumes are stored only when the screen closes");

        c.Ui.Click("btn_close_setting");
        c.Settle();
        Assert.False(c.Ui.IsShown("p_setting"));
        Assert.Equal(0.01f, c.App.Host.Settings.GetFloat("fx"), 3);
        // Zero is stored as a real value, so a muted player is not reset to full volume.
        Assert.Equal(0f, c.App.Host.Settings.GetFloat("bgm"));

        // The push token handed out by the server shows on the settings screen.
        c.WaitFor(() => c.Push.Token is { Length: > 0 } t && c.Settings.text_token.Content == t, "the push token on the settings screen");
    }

    [Fact]
    public void Switches_are_stored_or_sent_and_survive_a_restart()
    {
        using var c = NewClient("스위치맨");
        c.OpenSettings();
        // The starting values come from the server's account, so they are remembered and the
        // checks below are written relative to them.
        var pushWasOn = c.Db.pushOn;
        var requestWasOn = c.Db.requestOn;

        c.Ui.Click("btn_vibe");
        Assert.Equal("OFF", c.Ui.TextOf("text_vibe"));
        Assert.False(c.Haptics.Enabled);
        // The fallback is 1, so reading 0 proves that the switch was really stored.
        Assert.Equal(0, c.App.Host.Settings.GetInt("vibe", 1));

        c.Ui.Click("btn_ai");
        Assert.Equal("OFF", c.Ui.TextOf("text_ai"));
        Assert.False(c.Db.isAiModeOn);
        Assert.Equal(0, c.App.Host.Settings.GetInt("aiModeOn", 1));

        c.Ui.Click("btn_push");
        Assert.Equal(!pushWasOn, c.Db.pushOn);
        Assert.Equal(c.Db.pushOn, c.Push.TokenRegistrationOnInitEnabled);
        Assert.Equal(c.Db.pushOn ? "ON" : "OFF", c.Ui.TextOf("text_push"));
        c.WaitForToast(SettingManager.SwitchSavedToast);
        // The next switch shows the same toast text. Without draining, the wait after it could be
        // met by this older toast before the second save is done.
        c.DrainToasts();

        c.Ui.Click("btn_request");
        c.WaitForToast(SettingManager.SwitchSavedToast);
        var record = c.ServerRecord();
        // The server holds the switches as numbers, so the expected value is the opposite of the
        // start: 0 if it was on, 1 if it was off.
        Assert.Equal(pushWasOn ? 0 : 1, (int)record["pushOn"]!);
        Assert.Equal(requestWasOn ? 0 : 1, (int)record["requestOn"]!);

        // Switching push off (whichever way it started) posts 0 and stops automatic registration.
        if (!pushWasOn)
        {
            // If push started off, the first click turned it on, and a second one is needed to
            // reach the off state checked here.
            c.DrainToasts();
            c.Ui.Click("btn_push");
            c.WaitForToast(SettingManager.SwitchSavedToast);
            Assert.Equal(0, (int)c.ServerRecord()["pushOn"]!);
        }
        Assert.False(c.Push.TokenRegistrationOnInitEnabled);

        // Half volume differs from both the full default and mute, so finding it after the restart
        // proves that it was loaded.
        c.Ui.SetSlider("slider_fx", 0.5f);
        c.Ui.Click("btn_close_setting");
        // Writes the settings to their file now, because the second client reads that file while
        // the first is still open.
        c.App.Host.Settings.Save();

        // The second client shares nothing with the first but the settings file, and has no
        // sign-in. It stands for the same device after a restart.
        using var again = new ClientApp(new ClientOptions { Engine = new() { SettingsPath = c.App.Host.Settings.FilePath } });
        again.InGame.Parts.Add(new SettingsPart());
        again.LoadInGame();
        var restarted = again.Get<SettingManager>()!;
        Assert.False(restarted.isVibe);
        Assert.False(again.DB().isAiModeOn);
        Assert.Equal(0.5f, restarted.slider_fx.Value, 3);
        Assert.Equal(0.5f, again.Sound.Effects.Volume, 3);
    }

    [Fact]
    public void A_nickname_change_needs_150_gems_costs_30_and_refuses_a_taken_name()
    {
        using var c = NewClient("옛이름");
        c.OpenSettings();
        c.Ui.Click("btn_change_nick");
        c.Settle();
        // The field starts with the current nickname.
        Assert.Equal("옛이름", c.Ui.TextOf("p_change_nick/window/if_nick"));

        // Enters a name, presses the check button and waits for the expected toast, then empties
        // the queue so that the next attempt cannot be matched by an old message.
        void Try(string nick, string toastKey)
        {
            c.Ui.Type("p_change_nick/window/if_nick", nick);
            c.Ui.Click("btn_check_nick");
            c.WaitForToast(c.Shell.TransText(toastKey));
            c.DrainToasts();
        }

        // Sets only the client's count, one below the 150 needed. The server still holds the new
        // account's own gems.
        c.Db.gem = 149;
        Try("새이름", "k_lack_of_gem");
        c.Db.gem = 150;
        // With enough gems the check gets as far as the name, and a name of blanks counts as
        // empty.
        Try("  ", "k_enter_nickname");
        Try(SettingsServer.TakenNick, "k_already_registered");
        // Neither the blank nor the taken name may cost anything.
        Assert.Equal(150, c.Db.gem);

        Try("새이름", "k_success_change");
        // 150 is the amount a player must hold, 30 the price: 150 - 30 = 120.
        Assert.Equal(120, c.Db.gem);
        Assert.Equal("새이름", c.Db.nick);
        Assert.False(c.Ui.IsShown("p_change_nick"));
        Assert.Contains("새이름", c.Ui.TextOf("p_top_bar/text_nick"));
        Assert.Equal("120", c.Ui.TextOf("text_gem"));
        var record = c.ServerRecord();
        Assert.Equal("새이름", (string)record["nick"]!);
        // The server charges the 30 gems from what it holds (the new account's 50), whatever the client counted.
        Assert.Equal(20, (int)record["gem"]!);
    }

    [Fact]
    public void A_nickname_colour_is_picked_previewed_and_paid_for()
    {
        using var c = NewClient("색깔맨");
        c.OpenSettings();
        c.Ui.Click("btn_nick_color");
        c.Settle();
        Assert.Equal(c.Db.res_nick, c.Ui.TextOf("p_nick_color/window/preview_row/text_nick"));

        c.Ui.Click("fcp/cell_4_3");
        // Takes the expected colour from the picker's own swatch function, so the test holds no
        // colour value of its own.
        var hex = ColorPicker.SwatchColor(4, 3).ToHexRgb();
        Assert.Equal("<color=#" + hex + ">색깔맨</color>", c.Ui.TextOf("p_nick_color/window/preview_row/text_nick"));
        // The selection frame lies over the chosen cell and shows its colour inside, rather than hiding it.
        var inner = (Quorbel.Engine.Scene.Image)c.Ui.Find("fcp/marker/marker_swatch");
        Assert.Equal(hex, inner.Color.ToHexRgb());
        // Equal centres show that the frame moved to the clicked cell.
        Assert.Equal(c.Ui.Find("fcp/cell_4_3").WorldCenter, inner.WorldCenter);

        c.Db.gem = 149;
        c.Ui.Click("btn_color_done");
        c.WaitForToast(c.Shell.TransText("k_lack_of_gem"));
        c.DrainToasts();
        // The gem limit is the same as for a nickname change, and a refusal takes nothing.
        Assert.Equal(149, c.Db.gem);

        c.Db.gem = 150;
        c.Ui.Click("btn_color_done");
        c.WaitForToast(c.Shell.TransText("k_success_change"));
        Assert.Equal(120, c.Db.gem);
        Assert.Equal("#" + hex, c.Db.nick_color);
        // The stored colour has to reach the ready-made display name as well, not just the colour
        // field.
        Assert.StartsWith("<color=#" + hex + ">", c.Db.res_nick);
        var record = c.ServerRecord();
        Assert.Equal("#" + hex, (string)record["nick_color"]!);
        // The server again takes 30 from its own 50, while the client went from 150 to 120.
        Assert.Equal(20, (int)record["gem"]!);
    }

    [Fact]
    public void A_status_message_needs_text_and_shows_in_the_profile_right_after_the_change()
    {
        using var c = NewClient("메시지맨");
        c.OpenSettings();
        c.Ui.Click("btn_my_profile");
        c.Settle();
        Assert.Equal(c.Db.res_nick, c.Ui.TextOf("p_my_profile/window/nick_row/text_nick"));

        // Blanks alone count as no message.
        c.Ui.Type("if_my_message", "   ");
        c.Ui.Click("btn_change_msg");
        c.WaitForToast(c.Shell.TransText("k_please_message_enter"));
        c.DrainToasts();

        c.Ui.Type("if_my_message", "오늘도 화이팅");
        c.Ui.Click("btn_change_msg");
        c.WaitForToast(c.Shell.TransText("k_success_change"));
        Assert.Equal("오늘도 화이팅", c.Db.my_message);
        // Closing and opening the panel again fills the field from the client's data, which shows
        // that the new message was kept there and is not just the text typed before.
        c.Ui.Click("btn_close_profile");
        c.Settle();
        c.Ui.Click("btn_my_profile");
        c.Settle();
        Assert.Equal("오늘도 화이팅", c.Ui.TextOf("if_my_message"));
        Assert.Equal("오늘도 화이팅", (string)c.ServerRecord()["msg"]!);
    }

    [Fact]
    public void A_flag_chosen_in_settings_switches_the_language_and_is_saved()
    {
        using var c = NewClient("국기맨");
        c.OpenSettings();
        c.Ui.Click("btn_setting_flag");
        c.Settle();
        Assert.True(c.Ui.IsShown("p_change_flag"));

        c.Ui.Click("flag_2");
        // The selected locale alone is not enough; the change must also have finished before the
        // texts are compared.
        c.WaitFor(() => c.App.Host.Localization.SelectedLocale == 2 && c.App.Get<LanguageManager>()!.isChanging == false, "Japanese");
        // The title was built in the earlier language, so a match means that the open screen was
        // refilled.
        Assert.Equal(c.App.Host.Localization.TransText("k_setting"), c.Ui.TextOf("p_setting/window/header/title"));

        // A click on a flag switches the language at once; only this button saves the choice, in
        // the local settings, on the settings screen and on the server.
        c.Ui.Click("btn_save_flag");
        c.WaitForToast(c.Shell.TransText("k_success_change"));
        Assert.Equal(2, c.App.Host.Settings.GetInt("flag"));
        Assert.Equal("flag/2", c.Settings.img_flag.PictureKey);
        Assert.Equal(2, (int)c.ServerRecord()["flag"]!);
    }

    [Fact]
    public void A_language_change_refills_the_panels_the_match_captions_and_rows_built_after_it()
    {
        using var c = NewClient("언어맨");
        c.OpenSettings();
        c.Ui.Click("btn_setting_flag");
        c.Settle();
        c.Ui.Click("flag_1");
        // The texts below are literal English, so the switch must be complete before they are
        // read.
        c.WaitFor(() => c.App.Host.Localization.SelectedLocale == 1 && c.App.Get<LanguageManager>()!.isChanging == false, "English");

        // Built with the screen, in Korean: refilled by the change.
        foreach (var (path, english) in new[]
        {
            ("p_quest/window/header/text_title", "Quests"),
            ("p_daily_reward/window/header/text_title", "Daily Rewards"),
            ("p_upgrade/window/header/text_title", "Upgrade Stats"),
            ("btn_lobby/text_label", "To Lobby"),
            ("btn_next/text_label", "Play Again!"),
            ("p_error_report/panel/text_title", "Report a Problem"),
        })
            Assert.Equal(english, c.Ui.TextOf(path));
        // Read when shown, so a match built before the change speaks the new language.
        Assert.Equal("Tap a player to attack!", c.App.Get<Quorbel.Client.Match.GameManager>()!.str_select_enemy);

        // Quest rows are built when the list first fills, after the change.
        c.Ui.Click("btn_save_flag");
        c.WaitForToast(c.Shell.TransText("k_success_change"));
        // The flag and settings panels lie over the lobby and have to be gone before its quest
        // button is pressed.
        c.Settle();
        c.Ui.Click("btn_close_setting");
        c.Settle();
        c.Ui.Click("btn_quest");
        // The rows exist only once the quest list has arrived, so the test waits for the first
        // row's label rather than for the panel.
        c.WaitFor(() => c.Ui.TryFind("quest_0/btn_get/text_label") is not null, "the quest rows");
        Assert.Equal("Claim", c.Ui.TextOf("quest_0/btn_get/text_label"));
        // The quest list's own texts are Korean; the table gives them in English.
        Assert.DoesNotMatch(@"\p{IsHangulSyllables}", c.Ui.TextOf("quest_0/text_title") + c.Ui.TextOf("quest_0/text_explain"));
    }

    [Fact]
    public void The_contact_mail_is_the_report_mail_without_the_error_code()
    {
        using var c = NewClient("문의맨");
        c.OpenSettings();
        c.Ui.Click("btn_contact");
        // One click must open exactly one address.
        var url = Assert.Single(c.Opener.Opened);
        Assert.StartsWith("mailto:support@quorbel.local?subject=", url);
        // In a mailto address a plus sign is a literal plus, so spaces have to be written as %20.
        // Unescaping below would not turn a plus into a space either.
        Assert.DoesNotContain("+", url);
        // Skips the six characters of "&body=" and decodes the rest of the address, so the body
        // must be its last field.
        var body = Uri.UnescapeDataString(url[(url.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.StartsWith(c.Shell.TransText("k_write_contents"), body);
        Assert.Contains("\n\nUSER ID : " + c.Db.id + "\n\n", body);
        // The version block closes the mail, after the player's own text and the user id.
        Assert.EndsWith("\n\nApp Version : " + c.App.Platform.Device.AppVersion + "\n\n________", body);
        Assert.DoesNotContain("ERROR CODE", body);
    }
}

/*
 * Assembles the settings feature in two steps. Build creates the view and its managers, registers
 * them and loads the stored settings; Built then links them to managers of other features. Built
 * depends on the view that Build keeps, and treats each other manager as optional, skipping the
 * links of one that is not registered.
 */
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Rooms;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// The settings' share of "inGame": the settings screen and profile-edit panels with
/// <see cref="SettingManager"/>, <see cref="ChangeNick"/>, <see cref="ChangeNickColor"/>, <see cref="ContactMe"/> and <see cref="ShareManager"/>;
/// the lobby's settings entry, its start hook, and the links to the flag chooser, the account panel and the region panel.
/// </summary>
public sealed class SettingsPart : IScreenPart
{
    /// <summary>
    /// Passed to AddSideButton as the order of the lobby's settings button.
    /// </summary>
    public const int EntryOrder = 90;

    public void Build(ClientApp app, Node root)
    {
        var managers = app.Host.Managers;
        var view = new SettingView(root, app.Host.Localization);
        var node = root.Add(new Node("setting_managers"));
        var nick = new ChangeNick(app, view.p_change_nick, view.if_nick, view.btn_check_nick, view.btn_close_nick);
        var color = new ChangeNickColor(app, view.p_nick_color, view.text_nick_preview, view.fcp, view.btn_color_done, view.btn_close_color);
        var contact = new ContactMe(app);
        // Both delegates look ChangeServer up when called, so it may be registered after this
        // point; without it the region name is empty.
        var setting = new SettingManager(app, view, nick, color, contact)
        {
            OpenRegion = () => Find<ChangeServer>(app)?.OpenChangeServer(),
            RegionName = () => Find<ChangeServer>(app)?.GetServerName() ?? "",
        };
        managers.Register(setting, node);
        managers.Register(nick, node);
        managers.Register(color, node);
        managers.Register(contact, node);
        managers.Register(new ShareManager(app), node);
        // Runs after the constructor has attached the handlers; it sets the sliders silently and
        // applies both volumes itself.
        setting.Start();
        View = view;
    }

    private SettingView? View { get; set; }

    public void Built(ClientApp app, Node root)
    {
        // Without a preceding Build there is nothing to link.
        if (View is not { } view || Find<SettingManager>(app) is not { } setting) return;

        if (Find<ChangeFlag>(app) is { } flags)
        {
            flags.AddSignInFlag(view.img_flag);
            setting.OpenFlag = flags.OpenFlag;
        }
        if (Find<ServiceManager>(app) is { } service)
        {
            service.TokenShown += setting.ShowToken;
            // Ends the subscription with the panel, so the service does not keep writing to a
            // destroyed text.
            view.p_setting.Destroyed += _ => service.TokenShown -= setting.ShowToken;
        }
        if (Find<ChangeServer>(app) is { } region) region.RegionChanged += _ => view.text_server.Content = region.GetServerName();
        // The region name is read again because it may differ by language.
        if (Find<LanguageManager>(app) is { } language) language.LocaleChanged += _ => view.text_server.Content = setting.RegionName?.Invoke() ?? "";

        // Everything below needs the lobby, so without one the hooks, the entry button and the
        // panel order are left out.
        if (Find<LobbyManager>(app) is not { } lobby) return;
        lobby.Hooks.Settings.Add(setting.InitSetting);
        lobby.Hooks.PlayerInfoShown.Add(setting.ShowPlayer);
        var entry = lobby.View.AddSideButton("btn_setting", "icon/settings", EntryOrder);
        entry.Clicked += setting.OpenSetting;
        // Lets OpenSetting show the lobby's account-link button only for anonymous accounts.
        setting.btn_anonymous = lobby.View.btn_anonymous;
        setting.OpenAccount = () =>
        {
            lobby.View.btn_anonymous.SetActive(app.DB().isAnonymous);
            app.Get<UIManager>()?.OpenPanel(lobby.View.p_account);
        };

        // Above the lobby, below the account panel, the flag chooser and the currency bar.
        var at = lobby.p_lobby.SiblingIndex + 1;
        // Counts up in the order of Panels: with the lobby at 4, the settings screen is given 5
        // and the edit panels 6 to 8, so they open above it.
        foreach (var panel in view.Panels) panel.SiblingIndex = at++;
    }

    /// <summary>
    /// Asks Has before Get, turning an unregistered manager into null that callers can test.
    /// </summary>
    private static T? Find<T>(ClientApp app) where T : class => app.Host.Managers.Has<T>() ? app.Get<T>() : null;
}

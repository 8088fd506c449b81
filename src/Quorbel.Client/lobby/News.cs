using System.Collections;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Settings;

namespace Quorbel.Client.Lobby;

/// <summary>The news panel and its unread dot.</summary>
public sealed class News
{
    public const string NewsPath = "/Quorbel_24/Login/news.php";
    public const string NotifyKey = "news_notify";

    private readonly ClientApp app;
    private readonly Node owner;

    public News(ClientApp app, Node owner, Node p_news, Text text_news, Node obj_notify)
    {
        this.app = app;
        this.owner = owner;
        this.p_news = p_news;
        this.text_news = text_news;
        this.obj_notify = obj_notify;
    }

    public Node p_news { get; }
    public Text text_news { get; }
    public Node obj_notify { get; }

    /// <summary>
    /// The dot at lobby entry: a new day from the backend marks the news unread; otherwise the dot shows
    /// only while the stored flag says unread (absent counts as unread).
    /// </summary>
    public static bool ShowDot(bool isToday, PlayerPrefs settings)
    {
        if (isToday)
        {
            settings.SetInt(NotifyKey, 0);
            return true;
        }
        return settings.GetInt(NotifyKey, 0) == 0;
    }

    public void OpenNews()
    {
        obj_notify.SetActive(false);
        app.Host.Settings.SetInt(NotifyKey, 1);
        app.Host.Start(CO_GetNews(), owner);
    }

    public IEnumerator CO_GetNews()
    {
        var ui = app.Get<UIManager>()!;
        ui.OpenMiniLoading();
        // The server answers in the reader's language when it has the news in it.
        var call = app.Backend.Get(NewsPath + "?lang=" + app.Host.Localization.SelectedCode);
        yield return call;
        ui.CloseMiniLoading();
        if (!call.IsSuccess) yield break;
        text_news.Content = call.Text;
        ui.OpenPanel(p_news);
    }
}

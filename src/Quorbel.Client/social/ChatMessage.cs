using System.Text.Json.Nodes;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Social;

/// <summary>One line of the chat panel: level, nickname, time and text; tapping it opens the writer's information card.</summary>
public sealed class ChatMessage
{
    private readonly ClientApp app;

    public ChatMessage(ClientApp app, ChatMessageView view, JsonObject record, string? key)
    {
        this.app = app;
        View = view;
        json = record;
        this.key = key;
        view.Root.Clicked += ShowUserInfo;
    }

    public ChatMessageView View { get; }
    public JsonObject json { get; }

    /// <summary>The database key of the line (none for room lines).</summary>
    public string? key { get; }

    public void ShowMessage(string myId)
    {
        var line = LineKey(json, myId);
        View.text_message.Tag = line;
        View.text_message.Content = line.Render(app.Host.Localization);
    }

    /// <summary>Dates and the player's own lines, dark enough for the white chat view (each run has a contrasting outline too).</summary>
    public const string DateColor = "#8A5A00";
    public const string OwnTextColor = "#1F6E3A";

    /// <summary>The rich text of a line: own lines right-aligned with the text tinted, others left-aligned.</summary>
    public static string LineText(JsonObject record, string myId, Localization loc) => LineKey(record, myId).Render(loc);

    /// <summary>The line around its date, so a language change rewrites the date in the new form.</summary>
    public static TextKey LineKey(JsonObject record, string myId)
    {
        var own = record.ReadString("id") == myId;
        var before = (own ? "<align=right><size=80%>Lv." : "<align=left><size=80%>Lv.")
            + record.ReadInt("level") + " </size>" + record.ReadString("nick")
            + " <size=80%><color=" + DateColor + ">";
        var after = (own ? "</color></size>\n<color=" + OwnTextColor + ">" : "</color></size>\n")
            + record.ReadString("value");
        return new TextKey(UIManager.DateKey, before, after, [UIManager.TimeStampToDateTime(record.ReadLong("timeStamp"))]);
    }

    public void ShowUserInfo()
    {
        var id = json.ReadString("id");
        if (id.Length > 0) app.Get<FriendManager>()?.ShowInfoCard(id);
    }
}

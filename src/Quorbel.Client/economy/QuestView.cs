/*
 * Creates the quest button, the sliding panel and an empty scrolling list, but no behaviour.
 * QuestManager hooks the buttons, slides p_quest in and out, and switches the badges on when a
 * quest completes and off when its list is viewed. Rows are added under content later, as the list
 * is first filled.
 */
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// Builds the quest list: a slide panel with the daily and main tabs (each with its badge), a scrolling
/// list the rows go into, and the lobby's quest button with its badge.
/// </summary>
public sealed class QuestView
{
    public QuestView(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // QuestManager also starts its save and reward sequences on this node.
        Root = parent.Add(new Node("quest_root")).At(0, 0, 1080, 1920);

        btn_quest = ViewKit.Button(Root, "btn_quest", "ui/round", null, -440, 50, 130, 130); // below the lobby's side buttons
        ViewKit.Picture(btn_quest, "icon", "icon/quest", 0, 8, 84, 84);
        ViewKit.Keyed(ViewKit.Caption(btn_quest, "text_label", "퀘스트", 0, -52, 140, 40, 30), "k_quest_title");
        notice_quest = ViewKit.Badge(btn_quest, "notice_quest", 48, 48);

        var (panel, window) = ViewKit.Panel(Root, "p_quest", "퀘스트", 1000, 1640);
        ViewKit.Keyed(window, "k_quest_title");
        p_quest = panel;
        btn_close = ViewKit.Button(window, "btn_close", "ui/round", null, 440, 760, 100, 100);
        ViewKit.Picture(btn_close, "icon", "icon/close", 0, 0, 60, 60);
        // Both tabs are built with the "on" picture; the manager's ShowTab sets the right pair
        // whenever the list opens or a tab is picked.
        btn_daily = ViewKit.Keyed(ViewKit.Button(window, "btn_daily", "ui/tab_on", "일일 퀘스트", -230, 620, 420, 110, 42), "k_daily_quest");
        btn_main = ViewKit.Keyed(ViewKit.Button(window, "btn_main", "ui/tab_on", "메인 퀘스트", 230, 620, 420, 110, 42), "k_main_quest");
        notice_daily = ViewKit.Badge(btn_daily, "notice_daily", 190, 40);
        notice_main = ViewKit.Badge(btn_main, "notice_main", 190, 40);

        scroll_quest = window.Add(new ScrollRect("scroll_quest") { ClipChildren = true }).At(0, -80, 940, 1320);
        // The pivot is at the top edge and y is 660, half of the 1320 high scroll area, so the
        // list starts level with its top and grows downwards.
        content = scroll_quest.Add(new Node("content") { Pivot = new System.Numerics.Vector2(0.5f, 1f) }).At(0, 660, 940, 1320);
        content.Layout = new VerticalLayoutGroup { Spacing = 16, Padding = new Thickness(0, 0, 10, 10), ChildAlignment = Alignment.UpperCenter };
        // Height follows the rows: three of 230 with two gaps of 16 need 722 plus padding. The
        // manager calls RebuildLayout after filling or reordering them.
        content.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize };
        scroll_quest.Content = content;
    }

    public Node Root { get; }
    public Button btn_quest { get; }
    public Node notice_quest { get; }
    public Node p_quest { get; }
    public Button btn_close { get; }
    public Button btn_daily { get; }
    public Button btn_main { get; }
    public Node notice_daily { get; }
    public Node notice_main { get; }
    public ScrollRect scroll_quest { get; }
    public Node content { get; }
}

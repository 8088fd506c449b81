using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// The daily calendar panel: a grid the day cells go into, the collect button, the doubled collect
/// through a video, and the close button. <see cref="DailyReward"/> finds them here by name.
/// </summary>
public sealed class DailyRewardView
{
    public DailyRewardView(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Sits below the currency bar, which stays on top of the lobby's panels.
        var (panel, window) = ViewKit.Panel(parent, "p_daily_reward", "출석 보상", 1000, 1400);
        ViewKit.Keyed(window, "k_daily_reward_title");
        window.LocalPosition = new System.Numerics.Vector3(0, -70, 0);
        p_daily_reward = panel;
        btn_close = ViewKit.Button(window, "btn_close", "ui/round", null, 440, 600, 100, 100);
        ViewKit.Picture(btn_close, "icon", "icon/close", 0, 0, 60, 60);
        ViewKit.Keyed(ViewKit.Label(window, "text_daily_info", "매일 접속하고 선물을 받아 가세요!", 0, 530, 760, 70, 40, bold: true), "k_daily_reward_info");

        grid = window.Add(new Node("grid") { Pivot = new System.Numerics.Vector2(0.5f, 1f) }).At(0, 475, 940, 910);
        grid.Layout = new GridLayoutGroup
        {
            CellSize = new System.Numerics.Vector2(DailyCellView.Width, DailyCellView.Height),
            Spacing = new System.Numerics.Vector2(8, 12),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 7,
            ChildAlignment = Alignment.UpperCenter,
        };

        // The cells are filled while the panel is still hidden, when the grid can't arrange them: arrange them when it shows.
        grid.ActiveInHierarchyChanged += (_, shown) =>
        {
            if (shown) grid.RebuildLayout();
        };

        btn_get_reward = ViewKit.Keyed(ViewKit.Button(window, "btn_get_reward", "ui/button_green", "받기", -220, -575, 380, 140), "k_get_reward");
        btn_double_reward = ViewKit.Button(window, "btn_double_reward", "ui/button_yellow", null, 220, -575, 380, 140);
        ViewKit.Picture(btn_double_reward, "icon", "icon/ad", -120, 4, 90, 90);
        // One line beside the video icon: "2倍で受け取る" shrinks rather than breaking inside the word.
        ViewKit.Keyed(ViewKit.Caption(btn_double_reward, "text_label", "2배 받기", 40, 4, 230, 100, 46), "k_get_reward_double").WordWrap = false;
    }

    public Node p_daily_reward { get; }
    public Node grid { get; }
    public Button btn_get_reward { get; }
    public Button btn_double_reward { get; }
    public Button btn_close { get; }
}

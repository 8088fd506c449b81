using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// The timed reward's lobby button: a gold gift that fills a bar over the cooldown, the time left under
/// it, and a badge when the gold is ready. Built onto a round entry button (its "icon" child glows when ready).
/// </summary>
public sealed class TimeRewardView
{
    public TimeRewardView(Button button)
    {
        btn_time_reward = button ?? throw new ArgumentNullException(nameof(button));
        var size = button.Size.X;
        icon = button.Find("icon") ?? ViewKit.Picture(button, "icon", "icon/gift", 0, 8, size * 0.62f, size * 0.62f);
        ViewKit.Picture(button, "icon_gold", "icon/gold", size * 0.26f, -size * 0.06f, size * 0.34f, size * 0.34f);
        slider_time_reward = ViewKit.Bar(button, "slider_time_reward", 0, -size * 0.5f + 4, size * 1.05f, 18, "ui/bar_yellow", 100);
        text_time_reward = ViewKit.Caption(button, "text_time_reward", "00:40:00", 0, -size * 0.5f - 20, size * 1.3f, 36, 26);
        obj_ready = ViewKit.Badge(button, "obj_time_reward_ready", size * 0.36f, size * 0.36f);
    }

    public Button btn_time_reward { get; }
    public Node icon { get; }
    public Slider slider_time_reward { get; }
    public Text text_time_reward { get; }
    public Node obj_ready { get; }
}

using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// The roulette: a slide panel with the wheel under its pointer, the cooldown bar and time, and the spin
/// (video) and close buttons; plus the ready badge on the lobby's roulette entry.
/// </summary>
public sealed class RouletteView
{
    public RouletteView(Node parent, Button entry)
    {
        ArgumentNullException.ThrowIfNull(parent);
        btn_roulette = entry ?? throw new ArgumentNullException(nameof(entry));
        obj_ready = ViewKit.Badge(entry, "obj_roulette_ready", entry.Size.X * 0.36f, entry.Size.Y * 0.36f);

        // Fits below the currency bar, which stays on top of the lobby's panels.
        var (panel, window) = ViewKit.Panel(parent, "p_roulette", "행운의 룰렛", 1000, 1240);
        ViewKit.Keyed(window, "k_roulette_title");
        p_roulette = panel;
        btn_close = ViewKit.Button(window, "btn_close", "ui/round", null, 440, 560, 100, 100);
        ViewKit.Picture(btn_close, "icon", "icon/close", 0, 0, 60, 60);

        var stage = window.Add(new Node("stage")).At(0, 140, 660, 660);
        ViewKit.Picture(stage, "fx_rays", "fx/rays", 0, 0, 760, 760).Color = new Color(1, 0.88f, 0.45f, 0.45f);
        wheel = stage.Add(new Image("roulette", "ui/roulette") { RaycastTarget = false, PreserveAspect = true }).At(0, 0, 640, 640);
        ViewKit.Picture(stage, "img_pointer", "ui/roulette_pointer", 0, 320, 100, 100).LocalRotation = 180;

        slider_roulette = ViewKit.Bar(window, "slider_roulette", 0, -270, 700, 44, "ui/bar_green", 100);
        text_roulette_time = ViewKit.Caption(slider_roulette, "text_roulette_time", "00:05:00", 0, 0, 660, 40, 34);
        text_ready = ViewKit.Caption(window, "text_roulette_ready", "PLAY ROULETTE!", 0, -345, 760, 70, 52);
        text_ready.Active = false;

        btn_spin = ViewKit.Button(window, "btn_spin", "ui/button_yellow", null, 0, -490, 500, 150);
        ViewKit.Picture(btn_spin, "icon", "icon/ad", -150, 4, 100, 100);
        ViewKit.Keyed(ViewKit.Caption(btn_spin, "text_label", "돌리기", 50, 4, 300, 110, 56), "k_roulette_spin");
    }

    public Button btn_roulette { get; }
    public Node obj_ready { get; }
    public Node p_roulette { get; }
    public Button btn_close { get; }
    public Image wheel { get; }
    public Slider slider_roulette { get; }
    public Text text_roulette_time { get; }
    public Text text_ready { get; }
    public Button btn_spin { get; }
}

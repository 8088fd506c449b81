using System.Numerics;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// Builds the shell's screen objects: the match overlays, the error-report panel, the two loading
/// covers and the toast, in that order from bottom to top. <see cref="UIManager"/> finds them here by
/// their names; the look can change without touching it.
/// </summary>
public sealed class ShellView
{
    public const float ToastRestY = 1100f;

    private static readonly Vector2 Full = new(1080, 1920);
    private static readonly Color Ink = Color.FromBytes(0x3a, 0x2a, 0x1e);

    public ShellView(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Root = parent.Add(new Node("shell") { Size = Full });

        // The match and room screens fill these overlays and switch them on and off.
        p_tuto_start = Overlay("p_tuto_start");
        p_wait_player = Overlay("p_wait_player");
        p_match_on = Overlay("p_match_on");
        p_dissolve = Root.Add(new Image("p_dissolve", "ui/dim") { Size = Full, Active = false, RaycastTarget = false });
        uIDissolve = p_dissolve;

        // Error report: a dim backdrop that blocks the screen; its first child is the panel that scales in.
        p_error_report = Root.Add(new Image("p_error_report", "ui/dim") { Size = Full, Active = false });
        var panel = p_error_report.Add(new Image("panel", "ui/panel") { Size = new Vector2(900, 900), SliceBorder = new Thickness(48) });
        panel.Add(new Text("text_title", "오류 신고") { Size = new Vector2(800, 100), LocalPosition = new Vector3(0, 360, 0), FontSize = 56, Bold = true, Color = Ink, Tag = new TextKey("k_error_report_title") });
        text_error = panel.Add(new Text("text_error") { Size = new Vector2(780, 420), LocalPosition = new Vector3(0, 40, 0), FontSize = 40, Color = Ink });
        btn_send = panel.Add(new Button("btn_send", "ui/button_yellow") { Size = new Vector2(420, 130), LocalPosition = new Vector3(0, -330, 0) });
        btn_send.Add(new Text("text_label", "메일 보내기") { Size = new Vector2(400, 120), FontSize = 46, Bold = true, Color = Ink, Tag = new TextKey("k_error_report_send") });
        btn_close_error = panel.Add(new Button("btn_close", "icon/close") { Size = new Vector2(100, 100), LocalPosition = new Vector3(400, 400, 0) });

        p_load_mini = Root.Add(new Image("p_load_mini", "ui/round") { Size = new Vector2(160, 160), LocalPosition = new Vector3(0, -700, 0), Active = false, RaycastTarget = false });
        p_load_mini.Add(new Image("img_spin", "icon/refresh") { Size = new Vector2(120, 120), RaycastTarget = false });

        // The full cover swallows every press while it is up.
        p_load = Root.Add(new Image("p_load", "ui/dim") { Size = Full, Active = false });
        p_load.Add(new Image("img_spin", "icon/refresh") { Size = new Vector2(220, 220), RaycastTarget = false });
        p_load.Add(new Text("text_loading", "불러오는 중…") { Size = new Vector2(600, 80), LocalPosition = new Vector3(0, -170, 0), FontSize = 40, Color = Color.White, Tag = new TextKey("k_loading") });

        p_toast_root = Root.Add(new Node("p_toast_root") { Size = Full, Active = false });
        p_toast = p_toast_root.Add(new Image("p_toast", "ui/toast")
        {
            Size = new Vector2(600, 120),
            LocalPosition = new Vector3(0, ToastRestY, 0),
            SliceBorder = new Thickness(40),
            RaycastTarget = false,
            Active = false,
            Layout = new HorizontalLayoutGroup { Padding = new Thickness(48, 48, 28, 28), ChildAlignment = Alignment.MiddleCenter },
            Fitter = ContentSizeFitter.Both,
        });
        text_toast = p_toast.Add(new Text("text_toast") { FontSize = 42, Color = Color.White, MaxFitWidth = 900, Size = new Vector2(500, 64), Fitter = ContentSizeFitter.Both });
    }

    /// <summary>The shell's own root, kept above the other screen parts.</summary>
    public Node Root { get; }

    public Node p_tuto_start { get; }
    public Node p_wait_player { get; }
    public Node p_match_on { get; }
    public Node p_dissolve { get; }
    public Node uIDissolve { get; }
    public Node p_error_report { get; }
    public Text text_error { get; }
    public Button btn_send { get; }
    public Button btn_close_error { get; }
    public Node p_load { get; }
    public Node p_load_mini { get; }
    public Node p_toast_root { get; }
    public Node p_toast { get; }
    public Text text_toast { get; }

    private Node Overlay(string name) =>
        Root.Add(new Image(name, "ui/dim") { Size = Full, Active = false });
}

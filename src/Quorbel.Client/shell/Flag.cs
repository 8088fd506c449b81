using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// One row of a flag chooser. While enabled it listens to its chooser's click event (every row hides its
/// check mark) and shows its check mark when it holds the current flag.
/// </summary>
public sealed class Flag
{
    private readonly ChangeFlag chooser;

    public Flag(ChangeFlag chooser, Button row)
    {
        this.chooser = chooser;
        Row = row;
        img_flag = row.Find<Image>("img_flag")!;
        img_check = row.Find<Image>("img_check")!;
        row.Clicked += ClickFlag;
        row.ActiveInHierarchyChanged += (_, active) => { if (active) OnEnable(); else OnDisable(); };
        if (row.ActiveInHierarchy) OnEnable();
    }

    public Button Row { get; }
    public Image img_flag { get; }
    public Image img_check { get; }
    public int flag_value { get; set; }

    public void ClickFlag()
    {
        chooser.SetSignInFlag(flag_value);
        chooser.Sound.Click();
        chooser.RaiseClick();
        img_check.SetActive(true);
        chooser.Select(flag_value);
    }

    private void HideCheck() => img_check.SetActive(false);

    private void OnEnable()
    {
        chooser.event_click -= HideCheck;
        chooser.event_click += HideCheck;
        img_check.SetActive(flag_value == chooser.CurrentFlag);
    }

    private void OnDisable() => chooser.event_click -= HideCheck;
}

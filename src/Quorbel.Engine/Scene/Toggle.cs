namespace Quorbel.Engine.Scene;

/// <summary>An on/off switch; a press flips it. Its <see cref="Graphic"/> (a check mark) shows while on.</summary>
public class Toggle : Selectable
{
    private bool isOn;
    private ToggleGroup? group;
    private Node? graphic;

    public Toggle(string name = "toggle", bool isOn = false) : base(name)
    {
        this.isOn = isOn;
    }

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Shown while on, hidden while off.</summary>
    public Node? Graphic
    {
        get => graphic;
        set { graphic = value; if (graphic is not null) graphic.Active = isOn; }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.TurnedOn(this);
        }
    }

    /// <summary>What a press does: flips the value when usable (a grouped toggle that must stay on stays on).</summary>
    public bool Press()
    {
        if (!IsUsable) return false;
        if (isOn && group is not null && !group.AllowSwitchOff) return false;
        IsOn = !isOn;
        return true;
    }

    private void Set(bool value, bool notify)
    {
        if (value == isOn) return;
        isOn = value;
        if (graphic is not null) graphic.Active = value;
        if (value) group?.TurnedOn(this);
        if (notify) ValueChanged?.Invoke(value);
    }
}

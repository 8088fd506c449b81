namespace Quorbel.Engine.Scene;

/// <summary>
/// Base of the controls a player presses: an interactable flag, the pressed state while a
/// pointer holds it, and a tint that shows both on the target graphic.
/// </summary>
public abstract class Selectable : Image
{
    private bool interactable = true;
    private bool pressed;
    private Node? targetGraphic;

    protected Selectable(string name) : base(name) { }

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; if (!value) pressed = false; ApplyTint(); }
    }

    /// <summary>True while a pointer that went down on this control is held (the input sets it).</summary>
    public bool IsPressed
    {
        get => pressed;
        internal set { pressed = value && interactable; ApplyTint(); }
    }

    /// <summary>The node whose tint shows the state; this control itself unless set.</summary>
    public Node TargetGraphic
    {
        get => targetGraphic ?? this;
        set
        {
            if (TargetGraphic != value) TargetGraphic.StateTint = Color.White;
            targetGraphic = value;
            ApplyTint();
        }
    }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether a player could use it now: shown and interactable.</summary>
    public bool IsUsable => Interactable && ActiveInHierarchy;

    protected void ApplyTint() =>
        TargetGraphic.StateTint = !interactable ? DisabledTint : pressed ? PressedTint : NormalTint;
}

namespace Quorbel.Engine.Ui;

/// <summary>A key the interface did not use itself (Escape closes the top panel, Space rings the bell).</summary>
public readonly record struct UiKeyPress(UiKey Key, KeyModifiers Modifiers);

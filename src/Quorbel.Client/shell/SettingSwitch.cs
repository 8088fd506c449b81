using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>One on/off switch of the settings screen: the button, its "ON"/"OFF" text, the lit background and the handle.</summary>
public sealed record SettingSwitch(Button Button, Text Text, Image Background, Image Handle);

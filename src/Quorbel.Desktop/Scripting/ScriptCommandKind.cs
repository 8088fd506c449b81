namespace Quorbel.Desktop.Scripting;

public enum ScriptCommandKind
{
    Wait,
    Click,
    Type,
    Key,
    Screenshot,
    WaitFor,
    AssertShown,
    AssertText,
    Quit,
    DumpTexts,
    Language,
    ClickFirst,
}

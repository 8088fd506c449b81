/*
 * ScriptParser picks one for each command word, and ScriptRunner switches on it.
 */
namespace Quorbel.Desktop.Scripting;

public enum ScriptCommandKind
{
    Wait,
    Click,
    Type,
    Key,
    Screenshot,
    WaitFor,
    WaitForUsable,
    AssertShown,
    AssertText,
    Quit,
    Tree,
    DumpTexts,
    Language,
    ClickFirst,
    SeedAccount,
    SeedMail,
}

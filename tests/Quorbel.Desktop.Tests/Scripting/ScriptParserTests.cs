/*
 * Checks how script text becomes a list of commands, and how a bad line is reported. One test
 * parses a script that uses many commands and compares the fields each one fills; the other puts
 * one bad line at a known place and expects a ScriptException. Parsing covers the whole text
 * before anything can run, so a mistake near the end is found at the start.
 */
using Quorbel.Desktop.Scripting;
using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Tests.Scripting;

public class ScriptParserTests
{
    [Fact]
    public void Every_command_is_read_with_its_arguments_and_its_line_number()
    {
        var script = ScriptParser.Parse(
            "# a walk through the lobby\n" +
            "wait 2\n" +
            "\n" +
            "click p_lobby/btn_quick_play\n" +
            "type if_nick 철수 영희\n" +
            "type if_chat \"  spaced  \"\n" +
            "key space\r\n" +
            "key ctrl+a\n" +
            "screenshot out/lobby.png\n" +
            "waitfor p_match\n" +
            "waitfor p_result 30.5\n" +
            "assert-shown p_lobby\n" +
            "assert-text text_nick Lv.1 철수\n" +
            "seed-account level=10 gpoint=200\n" +
            "seed-mail <color=#FFFFFF>친구</color> 안녕 반가워\n" +
            "quit\n");
        // Sixteen lines less the comment and the blank one leave fourteen commands, and Collection
        // also fails on a wrong count. Text after the target runs to the end of the line with its
        // inner spaces, while quotes keep outer spaces and are themselves removed.
        Assert.Collection(script,
            c => Assert.Equal((2, ScriptCommandKind.Wait, 2.0), (c.Line, c.Kind, c.Seconds)),
            c => Assert.Equal((4, ScriptCommandKind.Click, "p_lobby/btn_quick_play"), (c.Line, c.Kind, c.Target)),
            c => Assert.Equal((ScriptCommandKind.Type, "if_nick", "철수 영희"), (c.Kind, c.Target, c.Text)),
            c => Assert.Equal("  spaced  ", c.Text),
            c => Assert.Equal((7, UiKey.Space, KeyModifiers.None), (c.Line, c.Key, c.Modifiers)),
            c => Assert.Equal((UiKey.A, KeyModifiers.Control), (c.Key, c.Modifiers)),
            c => Assert.Equal((ScriptCommandKind.Screenshot, "out/lobby.png"), (c.Kind, c.Target)),
            c => Assert.Equal((ScriptCommandKind.WaitFor, "p_match", ScriptParser.DefaultWaitForTimeout), (c.Kind, c.Target, c.Seconds)),
            c => Assert.Equal(30.5, c.Seconds),
            c => Assert.Equal((ScriptCommandKind.AssertShown, "p_lobby"), (c.Kind, c.Target)),
            c => Assert.Equal((ScriptCommandKind.AssertText, "text_nick", "Lv.1 철수"), (c.Kind, c.Target, c.Text)),
            c => Assert.Equal((ScriptCommandKind.SeedAccount, 10L, 200L), (c.Kind, c.Values["level"], c.Values["gpoint"])),
            c => Assert.Equal((ScriptCommandKind.SeedMail, "<color=#FFFFFF>친구</color>", "안녕 반가워"), (c.Kind, c.Target, c.Text)),
            c => Assert.Equal((16, ScriptCommandKind.Quit), (c.Line, c.Kind)));
    }

    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("wait", "is not a number of seconds")]
    [InlineData("wait -1", "is not a number of seconds")]
    [InlineData("wait soon", "is not a number of seconds")]
    [InlineData("click", "expected one node path")]
    [InlineData("click a b", "expected one node path")]
    [InlineData("type", "type needs a node path")]
    [InlineData("key", "key needs one key name")]
    [InlineData("key hyperspace", "unknown key 'hyperspace'")]
    [InlineData("key meta+a", "unknown key")]
    [InlineData("screenshot", "needs a file name")]
    [InlineData("screenshot out.jpg", "PNG")]
    [InlineData("waitfor p_x later", "is not a number of seconds")]
    [InlineData("quit now", "quit takes nothing")]
    [InlineData("dump-texts out.png", "needs a .json file name")]
    [InlineData("language fr", "language needs one of ko, en, ja")]
    [InlineData("click-first", "click-first needs node paths")]
    [InlineData("seed-account", "seed-account needs values")]
    [InlineData("seed-account gold=100", "not 'gold'")]
    [InlineData("seed-account level=ten", "needs a whole number")]
    [InlineData("seed-account level=-1", "needs a whole number")]
    [InlineData("seed-mail 친구", "seed-mail needs a sender nickname and a text")]
    public void A_bad_line_is_refused_with_its_number_and_reason(string line, string reason)
    {
        // The bad line is third, after a comment, and a valid line follows it, so a wrong count of
        // skipped lines would show in the number.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("wait 1\n# fine so far\n" + line + "\nquit"));
        Assert.Equal(3, e.Line);
        Assert.Contains(reason, e.Message);
        // The number is in the message as well as in Line, so printing the message alone is enough
        // to find the line.
        Assert.StartsWith("script line 3: ", e.Message);
    }
}

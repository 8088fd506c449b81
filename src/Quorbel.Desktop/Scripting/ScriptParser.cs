/*
 * Turns script text into checked commands that ScriptRunner later plays in order. Parse cuts the
 * text into lines and passes each one that holds a command to ParseLine, which splits off the
 * first word and lets that word decide how the rest is read. Small helpers cut words, check paths
 * and seconds, and strip quotes. Nothing is shared between calls, and any malformed line raises a
 * ScriptException with its number, so a script with one bad line yields no commands at all.
 */
using System.Globalization;
using Quorbel.Desktop.Input;

namespace Quorbel.Desktop.Scripting;

/// <summary>
/// Reads a script: one command per line, blank lines and lines starting with '#' skipped.
/// <code>
/// wait SECONDS            click PATH              type PATH TEXT
/// key NAME (space, enter, escape, backspace, tab, ctrl+a …)
/// screenshot FILE.png     waitfor PATH [TIMEOUT]  assert-shown PATH
/// waitfor-usable PATH [TIMEOUT] (shown, and for 0.3 s nothing covers it: a click would land)
/// assert-text PATH TEXT   tree [PATH] (prints the shown nodes with their paths and texts)
/// quit                    dump-texts FILE.json    language ko|en|ja
/// click-first PATH PATH…
/// seed-account COLUMN=VALUE… (level, exp, gpoint of the signed-in account on the built-in server; the lobby reloads)
/// seed-mail NICK TEXT      (a message mail from another player, NICK with its colour markup)
/// </code>
/// dump-texts writes every text run the next frame draws (box, colour, size, missing glyphs) with
/// three pictures of that frame beside it: as shown, with text fills marked, and without them.
/// TEXT is the rest of the line; put it in double quotes to keep leading or trailing blanks.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Seconds that waitfor and waitfor-usable allow when the line gives no timeout.
    /// </summary>
    public const double DefaultWaitForTimeout = 10;

    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        // Blank lines stay in the array, so index + 1 is the line number in the script; dropping
        // them here would shift the numbers in error messages.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            commands.Add(ParseLine(i + 1, line));
        }
        return commands;
    }

    /// <summary>
    /// Expects a line that holds a command: Parse has already dropped blank and '#' lines, which
    /// would end here as unknown commands. The untouched line is kept as Source, from which
    /// ScriptRunner builds its failure messages.
    /// </summary>
    public static ScriptCommand ParseLine(int number, string line)
    {
        var (word, rest) = Split(line);
        // The default kind is Wait, the enum's first member, so each case has to set Kind itself
        // in its copy.
        var c = new ScriptCommand(number, default, line);
        // Only the command word ignores case; paths, texts and language codes keep theirs.
        switch (word.ToLowerInvariant())
        {
            case "wait":
                return c with { Kind = ScriptCommandKind.Wait, Seconds = Seconds(number, rest, "wait SECONDS") };
            case "click":
                return c with { Kind = ScriptCommandKind.Click, Target = Path(number, rest, "click PATH") };
            case "type":
            {
                // A second split separates path and text: "type name_field hello world" gives
                // "name_field" and "hello world". A missing text is accepted and becomes an empty
                // string.
                var (path, text) = Split(rest);
                if (path.Length == 0) throw new ScriptException(number, "type needs a node path and a text: type PATH TEXT");
                return c with { Kind = ScriptCommandKind.Type, Target = path, Text = Unquote(text) };
            }
            case "key":
            {
                if (rest.Length == 0 || rest.Contains(' ')) throw new ScriptException(number, "key needs one key name: key space");
                if (!KeyMap.TryParse(rest, out var key, out var mods)) throw new ScriptException(number, $"unknown key '{rest}'");
                return c with { Kind = ScriptCommandKind.Key, Key = key, Modifiers = mods, Target = rest };
            }
            case "screenshot":
                if (rest.Length == 0) throw new ScriptException(number, "screenshot needs a file name: screenshot out.png");
                if (!rest.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ScriptException(number, $"screenshots are PNG files; '{rest}' does not end in .png");
                return c with { Kind = ScriptCommandKind.Screenshot, Target = Unquote(rest) };
            case "waitfor":
            {
                var (path, timeout) = Split(rest);
                if (path.Length == 0) throw new ScriptException(number, "waitfor needs a node path: waitfor PATH [TIMEOUT]");
                // Whatever follows the path must be a single number: "waitfor lobby 5" waits up to
                // 5 seconds, whereas "waitfor lobby 5 x" fails because "5 x" is no number.
                var seconds = timeout.Length == 0 ? DefaultWaitForTimeout : Seconds(number, timeout, "waitfor PATH [TIMEOUT]");
                return c with { Kind = ScriptCommandKind.WaitFor, Target = path, Seconds = seconds };
            }
            case "waitfor-usable":
            {
                var (path, timeout) = Split(rest);
                if (path.Length == 0) throw new ScriptException(number, "waitfor-usable needs a node path: waitfor-usable PATH [TIMEOUT]");
                var seconds = timeout.Length == 0 ? DefaultWaitForTimeout : Seconds(number, timeout, "waitfor-usable PATH [TIMEOUT]");
                return c with { Kind = ScriptCommandKind.WaitForUsable, Target = path, Seconds = seconds };
            }
            case "assert-shown":
                return c with { Kind = ScriptCommandKind.AssertShown, Target = Path(number, rest, "assert-shown PATH") };
            case "assert-text":
            {
                var (path, text) = Split(rest);
                if (path.Length == 0) throw new ScriptException(number, "assert-text needs a node path and a text: assert-text PATH TEXT");
                return c with { Kind = ScriptCommandKind.AssertText, Target = path, Text = Unquote(text) };
            }
            case "tree":
                if (rest.Contains(' ')) throw new ScriptException(number, "tree takes at most one node path: tree [PATH]");
                // An empty Target is valid and makes ScriptRunner list from the canvas down.
                return c with { Kind = ScriptCommandKind.Tree, Target = rest };
            case "dump-texts":
                if (rest.Length == 0 || !rest.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                    throw new ScriptException(number, "dump-texts needs a .json file name: dump-texts lobby.json");
                return c with { Kind = ScriptCommandKind.DumpTexts, Target = Unquote(rest) };
            case "language":
                // The comparison is exact, so "EN" is refused where "en" is accepted.
                if (!Quorbel.Engine.Localisation.Localization.LocaleCodes.Contains(rest))
                    throw new ScriptException(number, $"language needs one of {string.Join(", ", Quorbel.Engine.Localisation.Localization.LocaleCodes)}: language en");
                return c with { Kind = ScriptCommandKind.Language, Target = rest };
            case "click-first":
                if (rest.Length == 0) throw new ScriptException(number, "click-first needs node paths: click-first btn_lobby btn_result_exit");
                // All paths stay in one string; ScriptRunner splits it at blanks and clicks the
                // first one shown, so their order is their priority.
                return c with { Kind = ScriptCommandKind.ClickFirst, Target = rest };
            case "seed-account":
            {
                var values = new Dictionary<string, long>();
                foreach (var pair in rest.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var eq = pair.IndexOf('=');
                    // For "level=10" the '=' is at 5, giving column "level" and value "10". A pair
                    // without '=' is taken whole as the column, so a known name still reaches the
                    // number check below and is refused there.
                    var column = eq < 0 ? pair : pair[..eq];
                    if (!Hosting.ScriptSeeds.AccountColumns.Contains(column))
                        throw new ScriptException(number, $"seed-account sets {string.Join(", ", Hosting.ScriptSeeds.AccountColumns)}, not '{column}'");
                    // Fractions, negative numbers and values beyond the range of long are all
                    // refused.
                    if (eq < 0 || !long.TryParse(pair[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < 0)
                        throw new ScriptException(number, $"'{pair}' needs a whole number of 0 or more: seed-account level=10");
                    // A column given twice keeps its last value.
                    values[column] = value;
                }
                if (values.Count == 0) throw new ScriptException(number, "seed-account needs values: seed-account level=10 gpoint=200");
                return c with { Kind = ScriptCommandKind.SeedAccount, Values = values };
            }
            case "seed-mail":
            {
                var (nick, text) = Split(rest);
                // The text is tested before its quotes are removed, so "" in quotes counts as
                // given and is sent as an empty text.
                if (nick.Length == 0 || text.Length == 0) throw new ScriptException(number, "seed-mail needs a sender nickname and a text: seed-mail 친구 안녕");
                return c with { Kind = ScriptCommandKind.SeedMail, Target = nick, Text = Unquote(text) };
            }
            case "quit":
                if (rest.Length > 0) throw new ScriptException(number, "quit takes nothing after it");
                return c with { Kind = ScriptCommandKind.Quit };
            default:
                throw new ScriptException(number, $"unknown command '{word}' (known: wait, click, type, key, screenshot, waitfor, waitfor-usable, assert-shown, assert-text, tree, dump-texts, language, click-first, seed-account, seed-mail, quit)");
        }
    }

    /// <summary>
    /// Cuts at the first blank or tab and trims both parts; without one, the tail is empty, never
    /// null. Blanks within the tail survive, as do those inside quotes, because trimming stops at
    /// the quote mark.
    /// </summary>
    private static (string Head, string Tail) Split(string s)
    {
        s = s.Trim();
        var space = s.IndexOfAny([' ', '\t']);
        return space < 0 ? (s, "") : (s[..space], s[(space + 1)..].Trim());
    }

    private static string Path(int line, string rest, string form)
    {
        if (rest.Length == 0 || rest.Contains(' ')) throw new ScriptException(line, $"expected one node path: {form}");
        return rest;
    }

    /// <summary>
    /// Reads the number the same way on every machine: "0.5" and "1e1" (10) pass, "0,5" does not.
    /// Zero is allowed; negative, infinite and NaN values are refused, so a deadline built from the
    /// result is never in the past.
    /// </summary>
    private static double Seconds(int line, string text, string form)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
            throw new ScriptException(line, $"'{text}' is not a number of seconds: {form}");
        return s;
    }

    /// <summary>
    /// Removes one outer pair only and knows no escapes: quotes further inside remain, and a lone
    /// quote mark is returned as it is, which the length check ensures.
    /// </summary>
    private static string Unquote(string s) =>
        s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}

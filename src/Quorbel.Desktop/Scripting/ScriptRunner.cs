using Quorbel.Desktop.Input;
using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Scripting;

/// <summary>
/// Plays a script against the real window, one step per frame between frames, so the screens
/// react to each action before the next. A failed step prints its line and reason and closes the
/// window with exit code 1; the end of the script (or quit) closes it with 0.
/// </summary>
public sealed class ScriptRunner
{
    public const int FailureExitCode = 1;

    private readonly IReadOnlyList<ScriptCommand> commands;
    private readonly IScriptHost host;
    private readonly TextWriter errors;
    private readonly TextWriter output;
    private int index;
    private double? deadline;
    // A step the host completes later (a picture of the next frame, a seed on the server).
    private bool pending;
    private Exception? pendingError;
    private bool pendingDone;
    private double? usableSince;

    /// <summary>How long waitfor-usable wants its target usable without a break.</summary>
    public const double UsableFor = 0.3;

    /// <param name="output">Where listings (tree) go; the console by default.</param>
    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, IScriptHost host, TextWriter? errors = null, TextWriter? output = null)
    {
        this.commands = commands;
        this.host = host;
        this.errors = errors ?? Console.Error;
        this.output = output ?? Console.Out;
    }

    public bool Finished { get; private set; }

    /// <summary>The failure that ended the script, if one did.</summary>
    public ScriptException? Failure { get; private set; }

    /// <summary>Runs at most one step; called once per frame before the frame is updated.</summary>
    public void Tick()
    {
        if (Finished) return;
        if (index >= commands.Count) { End(0); return; }
        var c = commands[index];
        try
        {
            if (Step(c)) { index++; deadline = null; usableSince = null; }
        }
        catch (ScriptException e)
        {
            Fail(e);
        }
        catch (Exception e) when (e is UiDriverException or InvalidOperationException or ArgumentException or IOException)
        {
            Fail(new ScriptException(c.Line, $"{c.Source}: {e.Message}"));
        }
    }

    // True when the step is complete.
    private bool Step(ScriptCommand c)
    {
        var d = host.Driver;
        switch (c.Kind)
        {
            case ScriptCommandKind.Wait:
                deadline ??= host.Time + c.Seconds;
                return host.Time >= deadline - 1e-9;
            case ScriptCommandKind.WaitFor:
                if (d.IsShown(c.Target)) return true;
                deadline ??= host.Time + c.Seconds;
                if (host.Time >= deadline)
                    throw new ScriptException(c.Line, $"'{c.Target}' was not shown within {c.Seconds:0.###} s" + Why(d, c.Target));
                return false;
            case ScriptCommandKind.WaitForUsable:
                // Usable for a moment on end: a loading cover that comes and goes between requests
                // would otherwise catch the click that follows.
                if (d.TryFind(c.Target) is { ActiveInHierarchy: true } node && NodeTreeListing.Usable(d, node))
                {
                    usableSince ??= host.Time;
                    if (host.Time - usableSince >= UsableFor - 1e-9) { usableSince = null; return true; }
                }
                else usableSince = null;
                deadline ??= host.Time + c.Seconds;
                if (host.Time >= deadline)
                    throw new ScriptException(c.Line, $"'{c.Target}' was not usable within {c.Seconds:0.###} s" + WhyNotUsable(d, c.Target));
                return false;
            case ScriptCommandKind.Click:
                d.Click(c.Target);
                return true;
            case ScriptCommandKind.Type:
                d.Type(c.Target, c.Text);
                return true;
            case ScriptCommandKind.Key:
                KeyMap.Stroke(d.Input, c.Key, c.Modifiers);
                return true;
            case ScriptCommandKind.AssertShown:
                if (!d.IsShown(c.Target)) throw new ScriptException(c.Line, $"'{c.Target}' is not shown" + Why(d, c.Target));
                return true;
            case ScriptCommandKind.AssertText:
                var actual = d.TextOf(c.Target);
                if (actual != c.Text) throw new ScriptException(c.Line, $"'{c.Target}' shows \"{actual}\", expected \"{c.Text}\"");
                return true;
            case ScriptCommandKind.Screenshot:
            case ScriptCommandKind.DumpTexts:
            case ScriptCommandKind.SeedAccount:
            case ScriptCommandKind.SeedMail:
                if (!pending)
                {
                    pending = true;
                    pendingDone = false;
                    pendingError = null;
                    Action<Exception?> done = e => { pendingError = e; pendingDone = true; };
                    switch (c.Kind)
                    {
                        case ScriptCommandKind.Screenshot: host.RequestScreenshot(c.Target, done); break;
                        case ScriptCommandKind.DumpTexts: host.RequestTextDump(c.Target, done); break;
                        case ScriptCommandKind.SeedAccount: host.SeedAccount(c.Values, done); break;
                        default: host.SeedMail(c.Target, c.Text, done); break;
                    }
                    return false;
                }
                if (!pendingDone) return false;
                pending = false;
                if (pendingError is { } err)
                {
                    var word = c.Source.Split(' ')[0];
                    throw new ScriptException(c.Line, (c.Target.Length > 0 ? $"{word} '{c.Target}'" : word) + $" failed: {err.Message}");
                }
                return true;
            case ScriptCommandKind.ClickFirst:
            {
                // The first of several buttons that is shown: screens whose outcome decides which one appears.
                var paths = c.Target.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var shown = paths.FirstOrDefault(d.IsShown) ?? throw new ScriptException(c.Line, $"none of {string.Join(", ", paths)} is shown");
                d.Click(shown);
                return true;
            }
            case ScriptCommandKind.Language:
                host.ChangeLanguage(c.Target);
                return true;
            case ScriptCommandKind.Tree:
                foreach (var line in NodeTreeListing.List(d, c.Target.Length == 0 ? null : c.Target)) output.WriteLine(line);
                output.Flush();
                return true;
            case ScriptCommandKind.Quit:
                End(0);
                return true;
            default:
                throw new ScriptException(c.Line, $"unsupported command {c.Kind}");
        }
    }

    private static string WhyNotUsable(UiDriver d, string path) =>
        d.TryFind(path) is not { ActiveInHierarchy: true } node ? Why(d, path)
        : node is Engine.Scene.Button { IsUsable: false } ? " (it is switched off)"
        : d.Input.HitTest(node.WorldCenter) is { } cover ? $" (covered by '{cover.Path}')" : " (nothing takes a click there)";

    private static string Why(UiDriver d, string path) =>
        d.TryFind(path) is null ? " (no such node)" : " (it exists but is hidden)";

    private void Fail(ScriptException e)
    {
        Failure = e;
        errors.WriteLine(e.Message);
        End(FailureExitCode);
    }

    private void End(int code)
    {
        if (Finished) return;
        Finished = true;
        host.Quit(code);
    }
}

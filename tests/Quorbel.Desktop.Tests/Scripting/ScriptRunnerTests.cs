/*
 * Runs scripts against a real engine host and checks clicks, output, clock time and exit code.
 * Harness plays the window's part: it implements IScriptHost, builds a small scene, and its Run
 * method alternates a runner tick with an engine step until the script quits. Time is the engine's
 * clock, which moves with the steps, so waits need no real time. Coroutines started on the host
 * before Run change the scene while a script is waiting.
 */
using System.Numerics;
using Quorbel.Desktop.Scripting;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Tests.Scripting;

/// <summary>The runner against a real engine host on the manual clock, as the window drives it between frames.</summary>
public class ScriptRunnerTests
{
    /// <summary>
    /// The scene has a button in the centre, a hidden node and a text field lower down, placed so
    /// that none covers another.
    /// </summary>
    private sealed class Harness : IScriptHost
    {
        public Harness()
        {
            Host = new EngineHost();
            var button = Host.Canvas.Add(new Button("btn_go") { Size = new Vector2(300, 100) });
            // The label lies on top of the button, so it must let the pointer through.
            Label = button.Add(new Text("text_label", "시작") { RaycastTarget = false });
            Panel = Host.Canvas.Add(new Node("p_later") { Active = false });
            Field = Host.Canvas.Add(new InputField("if_nick") { Size = new Vector2(400, 80), LocalPosition = new Vector3(0, -300, 0) });
            Field.TextComponent = Field.Add(new Text("text_value") { RaycastTarget = false });
            button.Clicked += () => Clicks++;
        }

        public EngineHost Host { get; }
        public Text Label { get; }
        public Node Panel { get; }
        public InputField Field { get; }
        public int Clicks { get; private set; }
        public int? ExitCode { get; private set; }
        public List<string> Shots { get; } = new();
        /// <summary>
        /// Holds the callback of a requested screenshot or text dump until the frame ends. There is
        /// one slot, which is enough because the runner waits for the answer before its next
        /// command.
        /// </summary>
        public Action<Exception?>? PendingShot { get; private set; }
        public StringWriter Errors { get; } = new();
        public StringWriter Output { get; } = new();

        public double Time => Host.Time;
        public UiDriver Driver => Host.Ui;
        public void RequestScreenshot(string file, Action<Exception?> done) { Shots.Add(file); PendingShot = done; }
        public void RequestTextDump(string file, Action<Exception?> done) { Shots.Add(file); PendingShot = done; }
        public List<string> Languages { get; } = new();
        public void ChangeLanguage(string code) => Languages.Add(code);
        /// <summary>
        /// The first exit code stays; a later call cannot change it.
        /// </summary>
        public void Quit(int exitCode) => ExitCode ??= exitCode;
        /// <summary>
        /// Both seed methods answer with an error before they return, so the runner must cope with
        /// a callback that comes during its own request.
        /// </summary>
        public void SeedAccount(IReadOnlyDictionary<string, long> values, Action<Exception?> done) => done(new InvalidOperationException("no built-in server"));
        public void SeedMail(string senderNick, string text, Action<Exception?> done) => done(new InvalidOperationException("no built-in server"));

        /// <summary>Runs frames as the window does: script step, then the engine frame; a requested screenshot is "drawn" at frame end.</summary>
        public int Run(string script, int maxFrames = 2000)
        {
            var runner = new ScriptRunner(ScriptParser.Parse(script), this, Errors, Output);
            // The frame limit turns a script that hangs into a TimeoutException instead of an
            // endless test.
            for (var i = 0; i < maxFrames && ExitCode is null; i++)
            {
                runner.Tick();
                Host.Step();
                var shot = PendingShot;
                // The slot is emptied before the callback runs, so a new request made inside it
                // would not be lost.
                PendingShot = null;
                shot?.Invoke(null);
            }
            return ExitCode ?? throw new TimeoutException("script never ended");
        }
    }

    [Fact]
    public void A_script_acts_waits_on_the_clock_and_ends_with_zero()
    {
        var h = new Harness();
        h.Host.Start(Show(h.Panel, 1.0));
        // The panel appears at 1.0 s, while waitfor starts at about 0.5 s and may take until about
        // 2.5 s. The space key adds the blank at the end of the field's text, which is why that
        // assert is quoted. There is no quit: running out of commands also ends with zero.
        var code = h.Run("click btn_go\nwait 0.5\nwaitfor p_later 2\ntype if_nick 철수\nkey space\nassert-text if_nick \"철수 \"\nassert-text btn_go 시작\nscreenshot a.png\nclick btn_go\n");
        Assert.Equal(0, code);
        Assert.Equal(2, h.Clicks);
        Assert.Equal("철수 ", h.Field.Text);
        Assert.Equal(["a.png"], h.Shots);
        Assert.True(h.Host.Time >= 1.0, "waitfor waited for the panel");
        Assert.Equal("", h.Errors.ToString());
    }

    [Fact]
    public void Wait_lasts_its_seconds_of_clock_time_and_quit_stops_the_rest()
    {
        var h = new Harness();
        Assert.Equal(0, h.Run("wait 1.5\nquit\nclick btn_go"));
        // The clock moves in whole frames, so the end may come slightly after 1.5.
        Assert.InRange(h.Host.Time, 1.5, 1.6);
        Assert.Equal(0, h.Clicks);
    }

    [Theory]
    [InlineData("wait 0.1\nclick p_nowhere", 2, "no node 'p_nowhere'")]
    [InlineData("click p_later", 1, "'p_later' is hidden")]
    [InlineData("waitfor p_later 0.5", 1, "'p_later' was not shown within 0.5 s (it exists but is hidden)")]
    [InlineData("assert-shown p_ghost", 1, "'p_ghost' is not shown (no such node)")]
    [InlineData("wait 0\nassert-text btn_go 끝", 2, "'btn_go' shows \"시작\", expected \"끝\"")]
    public void A_failing_step_prints_its_line_and_reason_and_exits_with_one(string script, int line, string reason)
    {
        var h = new Harness();
        // The added click would raise Clicks if the runner went on after the failure.
        Assert.Equal(ScriptRunner.FailureExitCode, h.Run(script + "\nclick btn_go"));
        var printed = h.Errors.ToString();
        Assert.StartsWith($"script line {line}: ", printed);
        Assert.Contains(reason, printed);
        Assert.Equal(0, h.Clicks); // nothing after the failure ran
    }

    [Fact]
    public void Tree_lists_the_shown_nodes_with_usable_paths_texts_and_what_is_covered()
    {
        var h = new Harness();
        // A hidden panel and its children stay out; a shown one over the field covers it.
        h.Panel.Add(new Button("btn_hidden_child"));
        // It is added after the field and is larger at the same place, so it covers the field but
        // not the button.
        var cover = h.Host.Canvas.Add(new Image("p_cover") { Size = new Vector2(500, 120), LocalPosition = new Vector3(0, -300, 0), RaycastTarget = true });
        // The quote in the text shows that tree escapes it in its output.
        h.Field.Text = "a\"b";

        Assert.Equal(0, h.Run("tree\ntree btn_go\nclick btn_go"));
        var lines = h.Output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(
            [
                "btn_go [Button]",
                "  btn_go/text_label [Text] \"시작\"",
                "if_nick [InputField] \"a\\\"b\" (covered)",
                "  if_nick/text_value [Text] \"a\\\"b\"",
                "p_cover [Image]",
                // tree btn_go: that subtree only
                "btn_go [Button]",
                "  btn_go/text_label [Text] \"시작\"",
            ],
            lines);
        // Every listed path works as a script target.
        Assert.Equal(1, h.Clicks);
        Assert.NotNull(h.Host.Ui.TryFind("btn_go/text_label"));
        // A hidden node cannot be listed, so naming it fails the script.
        Assert.Equal(ScriptRunner.FailureExitCode, new Harness().Run("tree p_later"));
        GC.KeepAlive(cover);
    }

    [Fact]
    public void Waitfor_usable_waits_until_nothing_covers_the_target_and_names_the_cover_when_it_stays()
    {
        var h = new Harness();
        // The cover goes, comes back for a moment (as between two requests), then goes for good.
        var cover = h.Host.Canvas.Add(new Image("p_load") { Size = new Vector2(1080, 1920), RaycastTarget = true });
        h.Host.Start(Flicker(cover, (1.0, false), (1.1, true), (1.2, false)));
        // The first step passes at once, since a covered button still counts as shown. The second
        // needs the button free for UsableFor seconds without a break.
        Assert.Equal(0, h.Run("waitfor btn_go 0\nwaitfor-usable btn_go 3\nclick btn_go"));
        // The gap from 1.0 to 1.1 is too short to count, so the wait starts afresh when the cover
        // goes at 1.2.
        Assert.InRange(h.Host.Time, 1.2 + ScriptRunner.UsableFor, 1.2 + ScriptRunner.UsableFor + 0.1);
        Assert.Equal(1, h.Clicks);

        var stuck = new Harness();
        stuck.Host.Canvas.Add(new Image("p_load") { Size = new Vector2(1080, 1920), RaycastTarget = true });
        Assert.Equal(ScriptRunner.FailureExitCode, stuck.Run("waitfor-usable btn_go 0.5"));
        Assert.Contains("script line 1: 'btn_go' was not usable within 0.5 s (covered by 'Canvas/p_load')", stuck.Errors.ToString());
    }

    /// <summary>
    /// Times are measured from the start and must rise, as each wait is the difference from the one
    /// before: 1.0, 0.1 and 0.1.
    /// </summary>
    private static System.Collections.IEnumerator Flicker(Node node, params (double At, bool Active)[] changes)
    {
        var now = 0.0;
        foreach (var (at, active) in changes)
        {
            yield return Engine.Sequences.Wait.Seconds(at - now);
            now = at;
            node.Active = active;
        }
    }

    [Fact]
    public void Tour_steps_switch_the_language_dump_the_frame_and_click_the_first_shown_of_several()
    {
        var h = new Harness();
        // The hidden p_later is passed over and btn_go is clicked.
        Assert.Equal(0, h.Run("language ja\ndump-texts out/ja-lobby.json\nclick-first p_later btn_go\nquit\n"));
        Assert.Equal(["ja"], h.Languages);
        Assert.Equal(["out/ja-lobby.json"], h.Shots);
        Assert.Equal(1, h.Clicks);

        var none = new Harness();
        // A hidden node and a missing one count alike as not shown.
        Assert.Equal(ScriptRunner.FailureExitCode, none.Run("click-first p_later p_missing\n"));
        Assert.Contains("script line 1: none of p_later, p_missing is shown", none.Errors.ToString());
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_its_line()
    {
        var h = new Harness();
        // Ticked by hand, because Run answers every request with success.
        var runner = new ScriptRunner(ScriptParser.Parse("screenshot x.png\nquit"), h, h.Errors);
        runner.Tick();
        h.PendingShot!(new IOException("disk full"));
        // The failure is reported on this tick; had the runner not waited for the callback, quit
        // would already have set zero.
        runner.Tick();
        Assert.Equal(ScriptRunner.FailureExitCode, h.ExitCode);
        Assert.Contains("script line 1: screenshot 'x.png' failed: disk full", h.Errors.ToString());

        // A seed the server refuses stops the walk there rather than touring screens it never reached.
        var seed = new Harness();
        Assert.Equal(ScriptRunner.FailureExitCode, seed.Run("seed-account level=10\nquit\n"));
        Assert.Contains("script line 1: seed-account failed: no built-in server", seed.Errors.ToString());
    }

    private static System.Collections.IEnumerator Show(Node node, double after)
    {
        yield return Engine.Sequences.Wait.Seconds(after);
        node.Active = true;
    }
}

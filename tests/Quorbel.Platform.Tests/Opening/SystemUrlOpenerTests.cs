using Quorbel.Engine.Logging;
using Quorbel.Platform.Opening;

namespace Quorbel.Platform.Tests.Opening;

public class SystemUrlOpenerTests
{
    /// <summary>An opener that runs the given program with the address, in place of xdg-open.</summary>
    private static SystemUrlOpener Opener(string program) =>
        new(new GameLog(), url => new OpenerCommand(program, new[] { url }, UseShellExecute: false));

    [Fact]
    public async Task AnOpenerThatStartsAndThenExitsWithAnErrorReportsIt()
    {
        // "false" starts fine and exits with 1, as xdg-open does on a machine without a browser.
        var reported = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(Opener("false").OpenUrl("https://cafe.example/q", r => reported.TrySetResult(r)));
        Assert.Contains("false exited with 1", await reported.Task.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public void AProgramThatCannotStartIsAnImmediateFailure()
    {
        var called = false;
        Assert.False(Opener("/nonexistent/opener").OpenUrl("https://cafe.example/q", _ => called = true));
        Assert.False(called);
    }
}

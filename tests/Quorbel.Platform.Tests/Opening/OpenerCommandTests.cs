/*
 * Tests which addresses may be handed to the system's opener and how the command is put together
 * on Linux, macOS and Windows. Only the command object is inspected; no program is started.
 */
using System.Runtime.InteropServices;
using Quorbel.Platform.Opening;

namespace Quorbel.Platform.Tests.Opening;

public class OpenerCommandTests
{
    [Theory]
    [InlineData("https://quorbel.local/update", true)]
    [InlineData("mailto:help@quorbel.local?subject=a%20b&body=c%0Ad", true)]
    [InlineData("HTTP://quorbel.local", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://a.b/\nrm -rf", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailAddressesAreOpened(string url, bool allowed)
    {
        Assert.Equal(allowed, OpenerCommand.IsAllowed(url));
        // The two entry points must agree: a refused address yields null from For, never a
        // command.
        Assert.Equal(allowed, OpenerCommand.For(url, OSPlatform.Linux) is not null);
    }

    [Fact]
    public void TheAddressIsTheOnlyArgumentAndNoShellParsesIt()
    {
        // The semicolon, pipe and $( ) would mean something to a shell, so finding the address
        // unchanged as one argument shows that nothing split or escaped it.
        const string url = "mailto:help@quorbel.local?subject=x&body=a;b|c$(d)";
        var linux = OpenerCommand.For(url, OSPlatform.Linux)!;
        Assert.Equal(("xdg-open", false), (linux.FileName, linux.UseShellExecute));
        Assert.Equal(new[] { url }, linux.Arguments);
        var mac = OpenerCommand.For(url, OSPlatform.OSX)!;
        Assert.Equal("open", mac.FileName);
        Assert.Equal(new[] { url }, mac.Arguments);
        var windows = OpenerCommand.For(url, OSPlatform.Windows)!;
        // On Windows the address itself is the file name and the system shell picks the program,
        // which leaves no arguments.
        Assert.Equal((url, true), (windows.FileName, windows.UseShellExecute));
        Assert.Empty(windows.Arguments);
    }
}

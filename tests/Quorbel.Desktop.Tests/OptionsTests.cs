/*
 * Checks how the desktop program gets its settings: command-line options, the server address and
 * the data folder. The tests call the parsing and resolving methods directly, and environment
 * values come from a lambda, so the real environment of the machine plays no part in them.
 */
using Quorbel.Desktop.Hosting;

namespace Quorbel.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void The_command_line_is_read_with_defaults()
    {
        var o = DesktopOptions.Parse(["--screenshot", "a.png", "--after", "2.5", "--server", "http://10.0.0.2:5080", "--size", "720x1280", "--mute"]);
        Assert.Equal(("a.png", 2.5, "http://10.0.0.2:5080", 720, 1280, true), (o.ScreenshotFile, o.ScreenshotAfter, o.Server, o.Width, o.Height, o.Mute));
        var d = DesktopOptions.Parse([]);
        Assert.Equal((540, 960, (string?)null), (d.Width, d.Height, d.ScriptFile));
    }

    [Theory]
    [InlineData("--fly", "unknown option '--fly'")]
    [InlineData("--script", "--script needs a value")]
    [InlineData("--script --mute", "--script needs a value")]
    [InlineData("--screenshot a.png --after soon", "--after takes seconds")]
    [InlineData("--after 2", "--after goes with --screenshot")]
    [InlineData("--size 10x10", "--size takes WIDTHxHEIGHT")]
    [InlineData("--script s.txt --screenshot a.png", "cannot be combined")]
    public void Bad_command_lines_are_refused_with_the_reason(string line, string reason)
    {
        // Splitting at spaces makes the argument array, so "--script --mute" arrives as two
        // options and shows that an option name is not taken as a value.
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(line.Split(' ')));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_server_address_comes_from_the_first_place_that_sets_one()
    {
        // Null, empty and blank all count as not set.
        Assert.Null(ServerTarget.Configured(null, "", " "));
        Assert.Equal("http://a:1/", ServerTarget.Configured("http://a:1", "http://b:2", null)!.AbsoluteUri);
        // The path gains a closing slash; without it, resolving a relative address against the
        // base would replace "base" instead of adding to it.
        Assert.Equal("https://b:2/base/", ServerTarget.Configured(null, "https://b:2/base", "http://c:3")!.AbsoluteUri);
        Assert.Equal("http://b:2/base/Quorbel_24/", ServerTarget.BackendBase(new Uri("http://b:2/base/")).AbsoluteUri);
        var e = Assert.Throws<ArgumentException>(() => ServerTarget.Configured("ftp://x", null, null));
        Assert.Contains("--server must be an http", e.Message);
    }

    [Fact]
    public void The_data_folder_follows_the_user_data_conventions()
    {
        // An explicit folder comes first, then the program's own variable, then the platform's
        // convention.
        Assert.Equal(Path.GetFullPath("/tmp/q"), DataFolders.Resolve("/tmp/q", _ => null).Root);
        Assert.Equal("/env/q", DataFolders.Resolve(null, k => k == DataFolders.EnvironmentVariable ? "/env/q" : null).Root);
        // The expected paths below are those of Linux, so other systems stop here.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal("/xdg/Quorbel", DataFolders.Resolve(null, k => k switch { "XDG_DATA_HOME" => "/xdg", "HOME" => "/home/me", _ => null }).Root);
        // A relative XDG_DATA_HOME is not to be used.
        Assert.Equal("/home/me/.local/share/Quorbel", DataFolders.Resolve(null, k => k switch { "XDG_DATA_HOME" => "rel", "HOME" => "/home/me", _ => null }).Root);
    }
}

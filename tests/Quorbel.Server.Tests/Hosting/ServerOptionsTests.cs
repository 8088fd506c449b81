/*
 * Checks how command-line arguments reach ServerOptions.DataFolder: by the short switch, by the
 * full configuration key, or by the default when neither is given.
 */
using Microsoft.Extensions.Configuration;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Tests.Hosting;

public sealed class ServerOptionsTests
{
    [Theory]
    [InlineData(new[] { "--urls", "http://127.0.0.1:5099", "--data", "/tmp/quorbel-standalone" }, "/tmp/quorbel-standalone")]
    [InlineData(new[] { "--Quorbel:DataFolder", "/tmp/quorbel-long" }, "/tmp/quorbel-long")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:5099" }, "data")]
    public void The_standalone_command_line_names_the_data_folder(string[] args, string expected)
    {
        // CommandLineSwitches supplies the mapping for --data; the full key works without one.
        var configuration = new ConfigurationBuilder()
            .AddCommandLine(args, ServerOptions.CommandLineSwitches.ToDictionary())
            .Build();

        Assert.Equal(expected, ServerOptions.FromConfiguration(configuration).DataFolder);
    }
}

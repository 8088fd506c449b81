/*
 * Checks that an installation id is created once, read back later, and replaced when the stored
 * text is invalid. xUnit builds a new instance for each case, so each gets its own random folder,
 * which Dispose removes.
 */
using Quorbel.Desktop.Hosting;

namespace Quorbel.Desktop.Tests.Hosting;

/// <summary>The push installation id in a real temporary data folder.</summary>
public sealed class InstallationIdTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorbel-install-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The length test touches no files, so the folder may not exist.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_id_is_made_once_and_kept_across_launches()
    {
        var first = InstallationId.LoadOrCreate(folder);
        Assert.True(InstallationId.IsValid(first));
        Assert.Equal(first, InstallationId.LoadOrCreate(folder));
    }

    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("../../etc")]
    [InlineData("ééé")]
    public void A_damaged_file_is_replaced_by_a_new_valid_id(string stored)
    {
        // WriteAllText creates the file but not its folder.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, InstallationId.FileName), stored);
        var id = InstallationId.LoadOrCreate(folder);
        Assert.True(InstallationId.IsValid(id));
        Assert.NotEqual(stored, id);
        // Reading the file back shows that the new id was stored and not just returned.
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder, InstallationId.FileName)).Trim());
    }

    [Fact]
    public void Ids_longer_than_the_server_takes_are_not_valid()
    {
        Assert.True(InstallationId.IsValid(new string('a', 64)));
        Assert.False(InstallationId.IsValid(new string('a', 65)));
    }
}

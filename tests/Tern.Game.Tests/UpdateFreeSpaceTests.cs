/*
 * Checks that GetFreeSpace gives a plausible size even for a folder not created yet, and -1 when
 * no folder is given.
 */
using Tern.Client.Storage;

namespace Tern.Game.Tests;

/// <summary>The free-space answer the update flow weighs its downloads against.</summary>
public sealed class UpdateFreeSpaceTests
{
    [Theory]
    [InlineData("")]
    [InlineData("does/not/exist/yet")]
    public void Free_space_is_measured_on_the_volume_of_the_folder_or_its_nearest_existing_parent(string below)
    {
        var dir = Directory.CreateTempSubdirectory("tern-space-").FullName;
        try
        {
            // Starting at 1 makes the unknown answer, -1, fail; total size is the ceiling because
            // free space can change between two readings.
            Assert.InRange(VersionControl.GetFreeSpace(Path.Combine(dir, below)), 1, new DriveInfo(dir).TotalSize);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_folder_gives_unknown(string? path) => Assert.Equal(-1, VersionControl.GetFreeSpace(path));
}

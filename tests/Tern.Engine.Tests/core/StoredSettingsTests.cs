/*
 * Checks that settings kept in memory reach a JSON file and come back, also after a broken or
 * interrupted write. StoredSettings is static, so the constructor points it at a new temporary
 * folder for each test. Reload throws away what is in memory and reads the file again, which is
 * how the tests see what was really saved. Dispose ends the engine test first and then deletes the
 * folder.
 */
using System.Text.Json;
using Tern.Engine.Runtime;

namespace Tern.Engine.Tests;

public sealed class StoredSettingsTests : EngineTest, IDisposable
{
    /// <summary>
    /// A new Guid per test instance keeps runs at the same time out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tern-settings-" + Guid.NewGuid().ToString("N"));

    public StoredSettingsTests()
    {
        Directory.CreateDirectory(_dir);
        StoredSettings.UseFolder(_dir);
    }

    private string FilePath => Path.Combine(_dir, StoredSettings.FileName);

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_types()
    {
        StoredSettings.SetInt("cache_build_version", 1073);
        StoredSettings.SetFloat("volume", 0.25f);
        // JSON has no number for infinity, so this value checks that it is stored in some other
        // form and still read as a float.
        StoredSettings.SetFloat("odd", float.PositiveInfinity);
        StoredSettings.SetString("cur_language", "en \"quoted\" ü");
        StoredSettings.Save();
        StoredSettings.Reload();

        Assert.Equal(1073, StoredSettings.GetInt("cache_build_version"));
        Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, StoredSettings.GetFloat("odd"));
        Assert.Equal("en \"quoted\" ü", StoredSettings.GetString("cur_language"));
        // A key read as another type gives the default.
        Assert.Equal(7, StoredSettings.GetInt("volume", 7));
        Assert.Equal("none", StoredSettings.GetString("cache_build_version", "none"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// The first reload comes without a save, so the delete of "a" and the new "c" are both undone.
    /// The second follows a save, so the delete holds and "b" is untouched.
    /// </summary>
    [Fact]
    public void Unsaved_changes_are_dropped_by_reload_and_deletes_are_saved()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.SetInt("b", 2);
        StoredSettings.Save();
        StoredSettings.DeleteKey("a");
        StoredSettings.SetInt("c", 3);
        StoredSettings.Reload();
        Assert.True(StoredSettings.HasKey("a"));
        Assert.False(StoredSettings.HasKey("c"));

        StoredSettings.DeleteKey("a");
        StoredSettings.Save();
        StoredSettings.Reload();
        Assert.False(StoredSettings.HasKey("a"));
        Assert.Equal(2, StoredSettings.GetInt("b"));
    }

    [Fact]
    public void A_leftover_temp_file_from_an_interrupted_save_is_ignored()
    {
        StoredSettings.SetString("k", "complete");
        StoredSettings.Save();
        // Cut off in the middle of a string, as a stopped write would leave it. Reload must read
        // the real file and also remove this one.
        File.WriteAllText(FilePath + ".tmp", "{\"strings\":{\"k\":\"half-writ");
        StoredSettings.Reload();
        Assert.Equal("complete", StoredSettings.GetString("k"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Broken syntax is one case; the others are valid JSON of the wrong shape: an array at the
    /// root, text or a fraction among the ints, and an unknown section. Each makes the whole file
    /// count as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"k\": \"text\"}}")]
    [InlineData("{\"ints\": {\"k\": 1.5}}")]
    [InlineData("{\"colors\": {}}")]
    public void A_corrupt_file_reads_as_empty_is_reported_and_kept_until_the_next_save(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = CaptureLog();
        StoredSettings.Reload();

        Assert.False(StoredSettings.HasKey("k"));
        Assert.Contains(log, l => l.type == LogType.Error && l.condition.Contains("corrupt"));
        // Reload only reports the problem. The next Save moves the old content to ".corrupt"
        // before the new file takes its place.
        Assert.Equal(content, File.ReadAllText(FilePath));

        StoredSettings.SetInt("fresh", 1);
        StoredSettings.Save();
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        using var saved = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(1, saved.RootElement.GetProperty("ints").GetProperty("fresh").GetInt32());
    }

    /// <summary>
    /// Save is never called here, so the value read after Reload can only have been written by
    /// Shutdown.
    /// </summary>
    [Fact]
    public void Changed_settings_are_saved_when_the_run_ends()
    {
        StoredSettings.SetInt("on_quit", 5);
        EngineRuntime.Shutdown();
        StoredSettings.Reload();
        Assert.Equal(5, StoredSettings.GetInt("on_quit"));
    }

    /// <summary>
    /// Listing IDisposable again on the class makes the test runner call this method. The plain
    /// Dispose() call reaches the inherited one, since an explicit implementation cannot be called
    /// by its simple name, so it does not recurse.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

namespace Tern.Game.Tests;

/// <summary>What the Tern.Game build beside these tests made.</summary>
internal static class BuiltGame
{
    /// <summary>The content bundles its build put into StreamingAssets (tests/…/bin/CONFIG/TFM/ -> src/Tern.Game/bin/CONFIG/TFM/).</summary>
    public static string Content()
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var dir = Path.Combine(RepoRoot.Folder, "src", "Tern.Game", "bin", tfm.Parent!.Name, tfm.Name, "StreamingAssets");
        Assert.True(Directory.Exists(dir), $"no built content at {dir}: build src/Tern.Game first");
        return dir;
    }
}

/*
 * Checks the desktop versions of the platform file, gallery and clipboard helpers against folders
 * in a temporary directory. Make points DesktopSdkUtils at those folders, and the tests create
 * just the files they need. The clipboard test instead swaps the static provider in NativeSdk, so
 * it resets that state before and after.
 */
using Tern.Client.Platform;
using Tern.Client.Platform.Desktop;

namespace Tern.Client.Tests.Platform.Desktop;

[Collection(ClientStatics.Name)]
public class DesktopSdkUtilsTests
{
    /// <summary>
    /// The roots and the notch flag are passed as delegates, so a test supplies its own values
    /// without touching the real machine's folders. Nothing is created here.
    /// </summary>
    static DesktopSdkUtils Make(TempDir tmp, bool notch = false) => new(
        streamingRoot: () => tmp.Path + "/streaming",
        persistentRoot: () => tmp.Path + "/data",
        hasNotch: () => notch,
        galleryRoot: () => tmp.Path + "/gallery");

    [Fact]
    public void Reads_files_of_the_streaming_folder()
    {
        using var tmp = new TempDir();
        tmp.File("streaming/GameConfig.json", "{\"a\":1}");
        var sdk = Make(tmp);
        Assert.True(sdk.IsExistInStreamingAsset("GameConfig.json"));
        Assert.Equal("{\"a\":1}", sdk.ReadStreamingAssetFile("GameConfig.json"));
        Assert.False(sdk.IsExistInStreamingAsset("missing.json"));
        Assert.Null(sdk.ReadStreamingAssetFile("missing.json"));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("sub/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Refuses_names_that_leave_the_streaming_folder(string name)
    {
        using var tmp = new TempDir();
        // The file really exists one level above the streaming folder. For "sub/../../secret.txt",
        // the first ".." cancels sub and the second leaves streaming, so a null result means
        // refusal and not a missing file.
        tmp.File("secret.txt", "do not read");
        tmp.File("streaming/x.txt", "x");
        var sdk = Make(tmp);
        Assert.False(sdk.IsExistInStreamingAsset(name));
        Assert.Null(sdk.ReadStreamingAssetFile(name));
    }

    [Fact]
    public void Streaming_folder_named_like_a_sibling_prefix_is_not_a_way_out()
    {
        using var tmp = new TempDir();
        // The full path of streaming2 begins with the text of the streaming path, so a prefix
        // comparison that ignores the folder separator would let this name through.
        tmp.File("streaming2/leak.txt", "no");
        Assert.Null(Make(tmp).ReadStreamingAssetFile("../streaming2/leak.txt"));
    }

    [Fact]
    public void Phone_only_calls_answer_with_failure()
    {
        using var tmp = new TempDir();
        // The notch is set to true because the default false could not be told from a failure
        // answer.
        var sdk = Make(tmp, notch: true);
        Assert.Equal(DesktopSdkUtils.FAILED, sdk.AndroidInstallApplication(tmp.Path + "/game.apk"));
        Assert.Equal(DesktopSdkUtils.FAILED, sdk.GetBuildVersionFromApk(tmp.Path + "/game.apk"));
        Assert.False(sdk.AndroidShowMarket("desktop", "app"));
        Assert.Equal((int)SIMOperator.None, sdk.AndroidGetSIMOperator());
        Assert.True(sdk.AndroidIsMatchNotch());
        Assert.Equal("desktop", sdk.AndroidGetChannel());
    }

    [Fact]
    public void Save2DCIM_copies_into_the_gallery_and_fails_for_missing_images()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("screen/shot_1.png", "png");
        var sdk = Make(tmp);
        Assert.True(sdk.Save2DCIM(shot));
        Assert.Equal("png", File.ReadAllText(tmp.Path + "/gallery/shot_1.png"));
        Assert.False(sdk.Save2DCIM(tmp.Path + "/screen/none.png"));
    }

    [Fact]
    public void Clipboard_goes_through_the_settable_provider()
    {
        NativeSdk.ResetForTests();
        try
        {
            var clipboard = new DesktopSdkClipboard();
            Assert.True(clipboard.AndroidSetMsgToClipboard("copied"));
            Assert.Equal("copied", clipboard.AndroidGetMsgFromClipboard());

            var other = new InProcessClipboard();
            NativeSdk.ClipboardProvider = other;
            // The new provider holds no text yet, so null proves that the existing clipboard
            // object looks the provider up on use and did not keep the first one.
            Assert.Null(clipboard.AndroidGetMsgFromClipboard());
            clipboard.AndroidSetMsgToClipboard("second");
            Assert.Equal("second", other.GetText());
        }
        finally
        {
            NativeSdk.ResetForTests();
        }
    }
}

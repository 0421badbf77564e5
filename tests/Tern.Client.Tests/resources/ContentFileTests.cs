/*
 * Checks where MobileInterface finds a content file and when it turns to the platform SDK. A
 * DispatchProxy replaces NativeSdk.Utils and writes its calls into sdkCalls, so the tests can
 * assert both the text returned and the calls made. NativeSdk is static, so Dispose resets it.
 */
using System.Reflection;
using Tern.Client.Platform;

namespace Tern.Client.Tests.Resources;

/// <summary>Content files read before any bundle is open: downloaded copy, built-in copy, else the SDK by file name.</summary>
[Collection(ClientStatics.Name)]
public sealed class ContentFileTests : IDisposable
{
    readonly ResourceFixture fx = new();
    readonly List<string> sdkCalls = [];

    public ContentFileTests()
    {
        var proxy = DispatchProxy.Create<ISdkUtils, SdkRecorder>();
        ((SdkRecorder)(object)proxy).Calls = sdkCalls;
        NativeSdk.Utils = proxy;
    }

    public void Dispose()
    {
        NativeSdk.ResetForTests();
        fx.Dispose();
    }

    /// <summary>
    /// Must stay public and unsealed, because DispatchProxy generates a subclass of it at run time.
    /// </summary>
    public class SdkRecorder : DispatchProxy
    {
        public List<string> Calls = [];

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            // Expects a first argument, so a call to a method without parameters would throw here.
            Calls.Add(targetMethod!.Name + " " + args![0]);
            return targetMethod.ReturnType == typeof(bool) ? true : "from the package";
        }
    }

    [Fact]
    public void A_downloaded_copy_wins_and_never_asks_the_sdk()
    {
        Directory.CreateDirectory(fx.Downloaded + "a/b");
        File.WriteAllText(fx.Downloaded + "a/b/c.json", "downloaded");
        File.WriteAllText(fx.Streaming + "/GameConfig.json", "built-in");
        Assert.Equal("downloaded", MobileInterface.LoadFromFile("a/b/c.json"));
        Assert.Equal("built-in", MobileInterface.GetGameConfig());
        Assert.Empty(sdkCalls);
    }

    [Fact]
    public void A_file_only_in_the_package_is_asked_for_by_its_name_alone()
    {
        // Neither folder holds the file, so the SDK is asked, and "a/b/c.json" reaches it as
        // "c.json".
        Assert.Equal("from the package", MobileInterface.LoadFromFile("a/b/c.json"));
        Assert.True(MobileInterface.IsExistStreamingAsset("x/y.u"));
        Assert.Equal(["ReadStreamingAssetFile c.json", "IsExistInStreamingAsset y.u"], sdkCalls);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_name_touches_nothing(string? name)
    {
        Assert.Equal("", MobileInterface.LoadFromFile(name));
        Assert.False(MobileInterface.IsExistStreamingAsset(name));
        Assert.Empty(sdkCalls);
    }
}

using System.Security.Cryptography;
using System.Text;
using Tern.ContentBuilder;
using Tern.Engine.Assets;

namespace Tern.Tools.Tests;

public sealed class SigningTests : IDisposable
{
    readonly ContentFixture fx = new();
    readonly ECDsa key = ContentSignature.CreateKey();

    public void Dispose()
    {
        key.Dispose();
        fx.Dispose();
    }

    string KeyDir => Path.Combine(fx.Root, "keys");
    string PrivateKey => Path.Combine(KeyDir, ContentSignature.PrivateKeyFileName);
    string PublicKey => Path.Combine(KeyDir, ContentSignature.PublicKeyFileName);

    public static TheoryData<string, string> BadSignatures => new()
    {
        { "flipped byte", "does not match" },
        { "other key", "does not match" },
        { "garbled", "not base64" },
        { "truncated", "bytes, not 64" },
        { "empty", "empty" },
    };

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void OnlyTheExactBytesUnderTheRightKeyVerify(string @case, string reason)
    {
        var data = Encoding.UTF8.GetBytes("""{"asset_version":140,"manifest":"m.json"}""");
        var sig = ContentSignature.Sign(data, key);
        using var pub = ContentSignature.ImportPublicKeyPem(ContentSignature.ExportPublicKeyPem(key));
        Assert.True(ContentSignature.Verify(data, sig, pub));
        Assert.True(ContentSignature.Verify(data, "\n " + sig + "\n", pub));

        using var other = ContentSignature.CreateKey();
        var (d, s, k) = @case switch
        {
            "flipped byte" => (Flip(data, 18), sig, pub),
            "other key" => (data, sig, other),
            "garbled" => (data, "%%" + sig[2..], pub),
            "truncated" => (data, sig[..40], pub),
            _ => (data, "", pub),
        };
        Assert.False(ContentSignature.Verify(d, s, k));
        Assert.Contains(reason, ContentSignature.Check(d, s, k));
    }

    public static TheoryData<string, string> BadPublicKeys => new()
    {
        { "", "empty" },
        { "hello", "no PEM block" },
        { "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n", "not a usable" },
        { "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n", "expected a \"PUBLIC KEY\"" },
        { "p384", "P-256" },
        { "private", "private key" },
    };

    [Theory]
    [MemberData(nameof(BadPublicKeys))]
    public void UnusablePublicKeysAreRefusedWithAReason(string pem, string reason)
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        pem = pem switch
        {
            "p384" => p384.ExportSubjectPublicKeyInfoPem(),
            "private" => ContentSignature.ExportPrivateKeyPem(key) + ContentSignature.ExportPublicKeyPem(key),
            _ => pem,
        };
        Assert.Contains(reason, Assert.Throws<FormatException>(() => ContentSignature.ImportPublicKeyPem(pem)).Message);
    }

    [Fact]
    public void PrivateKeysReadInBothPemForms()
    {
        using var a = ContentSignature.ImportPrivateKeyPem(ContentSignature.ExportPrivateKeyPem(key));
        using var b = ContentSignature.ImportPrivateKeyPem(key.ExportECPrivateKeyPem());
        Assert.True(ContentSignature.SamePublicKey(a, key));
        Assert.True(ContentSignature.SamePublicKey(b, key));
        Assert.Throws<FormatException>(() => ContentSignature.ImportPrivateKeyPem(ContentSignature.ExportPublicKeyPem(key)));
    }

    [Fact]
    public void GenKeyWritesAPairOnceAndNeverOverwritesThePrivateKey()
    {
        Assert.Equal(0, Program.Main(["--gen-key", KeyDir]));
        var privateText = File.ReadAllText(PrivateKey);
        using (var priv = ContentSignature.ImportPrivateKeyPem(privateText))
        using (var pub = ContentSignature.ImportPublicKeyPem(File.ReadAllText(PublicKey)))
            Assert.True(ContentSignature.SamePublicKey(priv, pub));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrivateKey));

        Assert.Equal(1, Program.Main(["--gen-key", KeyDir]));
        Assert.Equal(privateText, File.ReadAllText(PrivateKey));
        Assert.Throws<ContentBuildException>(() => Signing.GenerateKey(KeyDir));
    }

    [Fact]
    public void ABuildShipsThePublicKeyAndSignsItsVersionFileAndManifest()
    {
        Signing.GenerateKey(KeyDir);
        var output = fx.Out();
        Assert.Equal(0, Program.Main(["--content", fx.Content, "--out", output, "--quiet", "--public-key", PublicKey, "--sign-key", PrivateKey]));

        using var pub = ContentSignature.ImportPublicKeyPem(File.ReadAllText(Path.Combine(output, ContentSignature.PublicKeyFileName)));
        var manifest = Directory.GetFiles(output, "manifest_*.json").Single();
        foreach (var f in new[] { Path.Combine(output, ContentBuild.VersionFileName), manifest })
            Assert.True(ContentSignature.Verify(File.ReadAllBytes(f), File.ReadAllText(f + ".sig"), pub), f);
        Assert.DoesNotContain(Directory.GetFiles(output, "*", SearchOption.AllDirectories),
            f => !f.EndsWith(".u", StringComparison.Ordinal) && File.ReadAllText(f).Contains("PRIVATE KEY", StringComparison.Ordinal));

        // Rebuilding the same content keeps the same bytes, signatures included.
        var sig = File.ReadAllText(manifest + ".sig");
        Assert.Equal(0, Program.Main(["--content", fx.Content, "--out", output, "--quiet", "--public-key", PublicKey, "--sign-key", PrivateKey]));
        Assert.Equal(sig, File.ReadAllText(manifest + ".sig"));

        // A changed manifest drops the old one's signature with it.
        fx.Asset("Config/notice.txt", "changed");
        Assert.Equal(0, Program.Main(["--content", fx.Content, "--out", output, "--quiet", "--sign-key", PrivateKey]));
        Assert.False(File.Exists(manifest + ".sig"));
        Assert.Single(Directory.GetFiles(output, "manifest_*.json.sig"));
    }

    [Theory]
    [InlineData("private key as public key")]
    [InlineData("key inside the output")]
    [InlineData("shipped key of another pair")]
    [InlineData("garbled signing key")]
    public void KeyMistakesFailTheBuildWithoutLeakingTheKey(string @case)
    {
        Signing.GenerateKey(KeyDir);
        var output = fx.Out();
        var privateText = File.ReadAllText(PrivateKey);
        string[] args = ["--content", fx.Content, "--out", output, "--quiet"];
        switch (@case)
        {
            case "private key as public key":
                args = [.. args, "--public-key", PrivateKey];
                break;
            case "key inside the output":
                Directory.CreateDirectory(output);
                File.Copy(PrivateKey, Path.Combine(output, "signing.pem"));
                args = [.. args, "--sign-key", Path.Combine(output, "signing.pem")];
                break;
            case "shipped key of another pair":
                var otherDir = Path.Combine(fx.Root, "other");
                Signing.GenerateKey(otherDir);
                args = [.. args, "--public-key", Path.Combine(otherDir, ContentSignature.PublicKeyFileName), "--sign-key", PrivateKey];
                break;
            case "garbled signing key":
                File.WriteAllText(Path.Combine(fx.Root, "bad.pem"), "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
                args = [.. args, "--sign-key", Path.Combine(fx.Root, "bad.pem")];
                break;
        }
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(1, Program.Main(args));
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.StartsWith("error: ", err.ToString());
        Assert.False(File.Exists(Path.Combine(output, ContentBuild.VersionFileName)), "nothing is built with a bad key");
        Assert.DoesNotContain(privateText.Split('\n')[1], err.ToString());
        var shipped = Path.Combine(output, ContentSignature.PublicKeyFileName);
        Assert.False(File.Exists(shipped) && File.ReadAllText(shipped).Contains("PRIVATE", StringComparison.Ordinal));
    }

    [Fact]
    public void UpdateOutputIsSignedInItsVersionFolderAndIndex()
    {
        Signing.GenerateKey(KeyDir);
        var v1 = fx.Out("v1");
        Assert.Equal(0, Program.Main(["--content", fx.Content, "--out", v1, "--quiet"]));
        fx.Rules("""{"version":{"asset_version":131,"bundle_version":"1.0.131"}}""");
        fx.Lua("Framework/Launch.lua", "return 2\n");
        var v2 = fx.Out("v2");
        Assert.Equal(0, Program.Main(["--content", fx.Content, "--out", v2, "--quiet"]));
        var server = fx.Out("server");
        Assert.Equal(0, Program.Main(["--update", "--new", v2, "--from", v1, "--out", server, "--quiet", "--sign-key", PrivateKey]));

        using var pub = ContentSignature.ImportPublicKeyPem(File.ReadAllText(PublicKey));
        var folder = Path.Combine(server, "131");
        var manifest = Directory.GetFiles(folder, "manifest_*.json").Single();
        foreach (var f in new[] { Path.Combine(folder, ContentBuild.VersionFileName), manifest, Path.Combine(server, ContentBuild.VersionFileName) })
            Assert.True(ContentSignature.Verify(File.ReadAllBytes(f), File.ReadAllText(f + ".sig"), pub), f);
    }

    static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x01;
        return copy;
    }
}

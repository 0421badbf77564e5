// ContentSignature: publisher signatures over content files (ECDSA P-256, SHA-256), shared by the content
// builder, which signs, and the client, which checks downloaded content before trusting it.
// A file F is signed by a text file "F.sig" beside it holding the base64 of the 64-byte signature. Keys are
// PEM: the public key ("PUBLIC KEY") ships in the built-in content as "update_key.pem"; the private key
// ("PRIVATE KEY" or "EC PRIVATE KEY") stays with the publisher.
// WARNING: a file meant to hold a public key is refused when it also holds a private key, so a key mix-up
// can never ship the private key inside the package.
using System.Security.Cryptography;

namespace Tern.Engine.Assets;

public static class ContentSignature
{
    /// <summary>Extension of a signature file: the signature of F is F + ".sig".</summary>
    public const string SignatureExtension = ".sig";

    /// <summary>The public key's file name in the built-in content.</summary>
    public const string PublicKeyFileName = "update_key.pem";

    /// <summary>The private key's file name beside it where a key pair is made.</summary>
    public const string PrivateKeyFileName = "update_key.private.pem";

    const int SignatureBytes = 64;
    const string P256Oid = "1.2.840.10045.3.1.7";
    static readonly DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    /// <summary>"F.sig" for file F.</summary>
    public static string SignatureFileName(string file) => file + SignatureExtension;

    /// <summary>Makes a new P-256 key pair.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Signs <paramref name="data"/>; the answer is the base64 text of a "F.sig" file.</summary>
    /// <exception cref="CryptographicException">The key has no private part.</exception>
    public static string Sign(byte[] data, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        RequireP256(key);
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, Format));
    }

    /// <summary>Whether <paramref name="signature"/> (base64, surrounding white space allowed) signs <paramref name="data"/> under <paramref name="publicKey"/>.</summary>
    public static bool Verify(byte[] data, string? signature, ECDsa publicKey) => Check(data, signature, publicKey) is null;

    /// <summary>Like <see cref="Verify"/>, but says why a signature fails; null when it holds.</summary>
    public static string? Check(byte[] data, string? signature, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(publicKey);
        var text = signature?.Trim();
        if (string.IsNullOrEmpty(text))
            return "the signature is empty";
        var raw = new byte[SignatureBytes + 3];
        if (!Convert.TryFromBase64String(text, raw, out var n))
            return "the signature is not base64 text of a P-256 signature";
        if (n != SignatureBytes)
            return $"the signature has {n} bytes, not {SignatureBytes}";
        return publicKey.VerifyData(data, raw.AsSpan(0, n), HashAlgorithmName.SHA256, Format)
            ? null
            : "the signature does not match (the file was altered or signed with another key)";
    }

    /// <summary>PEM text of the public part of <paramref name="key"/>.</summary>
    public static string ExportPublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem() + "\n";

    /// <summary>PEM text (PKCS#8) of the private key. Callers keep it out of logs and output folders.</summary>
    public static string ExportPrivateKeyPem(ECDsa key) => key.ExportPkcs8PrivateKeyPem() + "\n";

    /// <summary>Reads a public P-256 key from PEM text.</summary>
    /// <exception cref="FormatException">Not a public P-256 key, or the text also holds a private key.</exception>
    public static ECDsa ImportPublicKeyPem(string? pem)
    {
        if (string.IsNullOrWhiteSpace(pem))
            throw new FormatException("the key file is empty");
        if (pem.Contains("PRIVATE KEY", StringComparison.Ordinal))
            throw new FormatException("the file holds a private key; only the public key may be used here");
        var (label, der) = ReadPem(pem);
        if (label != "PUBLIC KEY")
            throw new FormatException($"expected a \"PUBLIC KEY\" block, found \"{label}\"");
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out _);
            RequireP256(key);
            return key;
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new FormatException("not a usable ECDSA public key: " + e.Message, e);
        }
    }

    /// <summary>Reads a private P-256 key from PEM text ("PRIVATE KEY" or "EC PRIVATE KEY"; not encrypted).</summary>
    /// <exception cref="FormatException">Not a private P-256 key.</exception>
    public static ECDsa ImportPrivateKeyPem(string? pem)
    {
        if (string.IsNullOrWhiteSpace(pem))
            throw new FormatException("the key file is empty");
        var (label, der) = ReadPem(pem);
        var key = ECDsa.Create();
        try
        {
            switch (label)
            {
                case "PRIVATE KEY": key.ImportPkcs8PrivateKey(der, out _); break;
                case "EC PRIVATE KEY": key.ImportECPrivateKey(der, out _); break;
                case "ENCRYPTED PRIVATE KEY": throw new FormatException("the private key is encrypted; give an unencrypted PKCS#8 key");
                default: throw new FormatException($"expected a \"PRIVATE KEY\" block, found \"{label}\"");
            }
            RequireP256(key);
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            key.Dispose();
            throw e as FormatException ?? new FormatException("not a usable ECDSA private key: " + e.Message, e);
        }
    }

    /// <summary>Whether two keys have the same public part.</summary>
    public static bool SamePublicKey(ECDsa a, ECDsa b) =>
        a.ExportSubjectPublicKeyInfo().AsSpan().SequenceEqual(b.ExportSubjectPublicKeyInfo());

    static (string Label, byte[] Der) ReadPem(string pem)
    {
        if (!PemEncoding.TryFind(pem, out var fields))
            throw new FormatException("no PEM block found");
        var label = pem[fields.Label];
        var der = new byte[fields.DecodedDataLength];
        if (!Convert.TryFromBase64Chars(pem.AsSpan()[fields.Base64Data], der, out var n) || n != der.Length)
            throw new FormatException("the PEM block is not valid base64");
        return (label, der);
    }

    static void RequireP256(ECDsa key)
    {
        var oid = key.ExportParameters(false).Curve.Oid;
        if (key.KeySize != 256 || (oid?.Value is { } v && v != P256Oid) || (oid?.Value is null && oid?.FriendlyName is not ("nistP256" or "ECDSA_P256" or "prime256v1")))
            throw new CryptographicException("the key is not on the P-256 curve");
    }
}

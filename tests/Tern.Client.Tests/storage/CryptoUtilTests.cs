using Tern.Client.Storage;

namespace Tern.Client.Tests.Storage;

public class CryptoUtilTests
{
    const string Key = "12345678";

    [Theory]
    [InlineData("hello", "uhbGoCVxJa8=")]              // openssl enc -des-ecb -K 3132333435363738
    [InlineData("12345678", "ltACiHjVjIn+uVm31GQvyw==")] // a full block of plain text gets a full block of padding
    public void Encrypt_matches_des_ecb_pkcs7_and_decrypts_back(string plain, string cipher)
    {
        Assert.Equal(cipher, CryptoUtil.Encrypt(plain, Key, "abcdefgh"));
        Assert.Equal(cipher, CryptoUtil.Encrypt(plain, Key, "zyxwvuts")); // ECB: the IV changes nothing
        Assert.Equal(plain, CryptoUtil.Decrypt(cipher, Key, "abcdefgh"));
    }

    [Fact]
    public void Unicode_text_survives_a_round_trip()
    {
        const string text = "héllo, 世界 {\"a\":1}";
        Assert.Equal(text, CryptoUtil.Decrypt(CryptoUtil.Encrypt(text, Key, Key), Key, Key));
    }

    [Theory]
    [InlineData("", Key, Key, "")]
    [InlineData("data", "1234567", Key, "")]  // a 7-byte key is refused
    [InlineData("data", Key, "1234", "")]     // so is an IV shorter than a block
    public void Encrypt_answers_empty_text_for_empty_input_and_bad_keys(string data, string key, string iv, string expected) =>
        Assert.Equal(expected, CryptoUtil.Encrypt(data, key, iv));

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("AAAAAAAA")]                  // 6 bytes: not a multiple of the block
    public void Decrypt_of_bad_input_gives_empty_text_without_throwing(string data) =>
        Assert.Equal("", CryptoUtil.Decrypt(data, Key, Key));

    [Fact]
    public void Decrypt_with_another_key_gives_empty_text()
    {
        var cipher = CryptoUtil.Encrypt("some secret reply", Key, Key);
        Assert.Equal("", CryptoUtil.Decrypt(cipher, "87654321", Key));
    }

    [Theory]
    [InlineData("hello 世界", "aGVsbG8g5LiW55WM")]
    [InlineData("", "")]
    public void Base64_round_trips_utf8(string text, string base64)
    {
        Assert.Equal(base64, CryptoUtil.EncodeBase64(text));
        Assert.Equal(text, CryptoUtil.DecodeBase64(base64));
    }

    [Theory]
    [InlineData("not*base64")]
    [InlineData("//79")] // valid Base64 but not UTF-8
    public void DecodeBase64_of_bad_input_returns_it_unchanged(string text) =>
        Assert.Equal(text, CryptoUtil.DecodeBase64(text));
}

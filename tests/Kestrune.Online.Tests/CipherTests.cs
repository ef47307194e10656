/*
 * Checks the DES text cipher and the settings that feed it: cipher length and padding, round
 * trips, the null returned for unusable input, and the precedence of configuration sources. The
 * cipher cases pass key and vector explicitly, taken from a default KestruneSettings, so they need
 * no earlier Configure call. The settings cases build their own KestruneSettings, from a temporary
 * folder or an initializer, and look at its values and at what Validate returns.
 */
using System.Text;

namespace Kestrune.Online.Tests;

public sealed class CipherTests
{
    static readonly KestruneSettings Defaults = new();
    static string Key => Defaults.CipherKey;
    static byte[] IV => Defaults.CipherIVBytes()!;

    [Theory]
    [InlineData("", 12, "=")]          // one block of padding only
    [InlineData("abcdefgh", 24, "==")] // 8 bytes: a whole padding block follows
    [InlineData("abc", 12, "=")]
    [InlineData("甲乙丙", 24, "==")]    // 9 bytes: each Chinese character is 3
    public void Sizes_follow_the_block_and_base64_rules(string text, int chars, string ending)
    {
        var cipher = StringEncryption.EncryptDES(text, Key, IV)!;
        Assert.Equal(chars, cipher.Length);
        Assert.EndsWith(ending, cipher);
        Assert.False(cipher.EndsWith("===", StringComparison.Ordinal));
        // Padding fills up to the next 8-byte block and adds a whole block when the text already
        // ends on one: 9 UTF-8 bytes give 8 * (9 / 8 + 1) = 16 bytes, which Base64 writes as 24
        // characters.
        Assert.Equal(8 * (Encoding.UTF8.GetByteCount(text) / 8 + 1), Convert.FromBase64String(cipher).Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"username\":\"阿明\",\"gold\":10}")]
    [InlineData("a text that runs over several DES blocks, with 中文 too")]
    public void Round_trip_and_same_text_same_cipher(string text)
    {
        var a = StringEncryption.EncryptDES(text, Key, IV)!;
        Assert.Equal(a, StringEncryption.EncryptDES(text, Key, IV));
        Assert.Equal(text, StringEncryption.DecryptDES(a, Key, IV));
    }

    [Fact]
    public void Default_settings_are_the_shipped_key_and_vector()
    {
        Assert.Equal("mqpwtrnv", Key);
        Assert.Equal(new byte[] { 0x3A, 0x71, 0xC4, 0x0E, 0x95, 0x2B, 0xD8, 0x66 }, IV);
    }

    public static TheoryData<string> Undecipherable() => new()
    {
        "abc",                                       // not Base64
        Convert.ToBase64String([9, 200, 33, 4, 77]), // 5 bytes: not a whole block
        Convert.ToBase64String(new byte[16]),        // whole blocks, bad padding
        "",
    };

    [Theory]
    [MemberData(nameof(Undecipherable))]
    public void Bad_ciphertext_gives_no_value_without_raising(string text) =>
        Assert.Null(StringEncryption.DecryptDES(text, Key, IV));

    [Fact]
    public void A_wrong_key_gives_no_value()
    {
        var cipher = StringEncryption.EncryptDES("{\"username\":\"x\"}", Key, IV)!;
        // A wrong key can by chance leave valid padding, so this only requires that the original
        // text does not come back. Null is certain just for a key of the wrong length.
        Assert.NotEqual("{\"username\":\"x\"}", StringEncryption.DecryptDES(cipher, "zzzzzzzz", IV));
        Assert.Null(StringEncryption.DecryptDES(cipher, "short", IV));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("ninechars")]
    [InlineData("密钥密钥")] // 4 characters but 12 bytes
    public void Enciphering_with_a_bad_key_reports_failure_and_never_returns_the_plain_text(string key) =>
        Assert.Null(StringEncryption.EncryptDES("{\"gold\":1}", key, IV));

    [Fact]
    public void Settings_come_from_the_file_then_environment_then_command_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, KestruneSettings.FileName),
                """{ "Kestrune": { "ServerHost": "game.example", "UserPort": 1111, "KeyPort": 2222, "CipherKey": "abcdefgh" } }""");
            // The double underscore stands for the section separator, so this overrides the file's
            // KeyPort 2222. The variable belongs to the whole process, hence the reset in the
            // finally block.
            Environment.SetEnvironmentVariable("Kestrune__KeyPort", "3333");
            // UserPort 4444 on the command line beats 1111 in the file. The other arguments are
            // not Kestrune settings and must not disturb loading.
            var s = KestruneSettings.Load(["serve", "--Kestrune:UserPort=4444", "--gold", "5"], dir);
            Assert.Equal("game.example", s.ServerHost);
            Assert.Equal(4444, s.UserPort);
            Assert.Equal(3333, s.KeyPort);
            // None of the three sources names SettingPort, so the built-in default remains.
            Assert.Equal(9002, s.SettingPort);
            Assert.Equal("abcdefgh", s.CipherKey);
            Assert.Empty(s.Validate());
        }
        finally
        {
            Environment.SetEnvironmentVariable("Kestrune__KeyPort", null);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Unusable_cipher_settings_are_named()
    {
        var s = new KestruneSettings { CipherKey = "toolongkey", CipherIV = "12" };
        var problems = s.Validate();
        Assert.Contains(problems, p => p.Contains("CipherKey"));
        Assert.Contains(problems, p => p.Contains("CipherIV"));
        Assert.DoesNotContain(problems, p => p.Contains("toolongkey")); // the key itself is never echoed
    }
}

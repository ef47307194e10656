using System.Security.Cryptography;
using System.Text;

namespace Kestrune;

/// <summary>
/// The profile envelope cipher: DES-CBC, PKCS#7 padding, fixed vector, Base64 text.
/// The key text and the vector are deployment settings shared with the game server.
/// </summary>
public static class StringEncryption
{
    static string? key;
    static byte[]? keys;

    /// <summary>The key text every caller passes to the cipher.</summary>
    public static string KEY
    {
        get { EnsureConfigured(); return key!; }
    }

    /// <summary>The CBC vector, the same for every operation.</summary>
    public static byte[] Keys
    {
        get { EnsureConfigured(); return keys!; }
    }

    /// <summary>Sets the key text and vector from the settings (done once at start; later calls replace them).</summary>
    public static void Configure(KestruneSettings settings)
    {
        key = settings.CipherKey ?? "";
        keys = settings.CipherIVBytes() ?? [];
    }

    static void EnsureConfigured()
    {
        if (key is null || keys is null) Configure(KestruneConfig.Current);
    }

    /// <summary>Base64 ciphertext of the text, or null when it cannot be enciphered (a bad key or vector).</summary>
    public static string? EncryptDES(string encryptString, string encryptKey) =>
        EncryptDES(encryptString, encryptKey, Keys);

    public static string? EncryptDES(string encryptString, string encryptKey, byte[] iv)
    {
        try
        {
            using var des = DES.Create();
            des.Key = Encoding.UTF8.GetBytes(encryptKey);
            var cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(encryptString), iv, PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or NullReferenceException)
        {
            // Never fall back to the plain text: the caller must not send the profile unenciphered.
            return null;
        }
    }

    /// <summary>The deciphered text, or null when the input is not a valid envelope for this key.</summary>
    public static string? DecryptDES(string decryptString, string decryptKey) =>
        DecryptDES(decryptString, decryptKey, Keys);

    public static string? DecryptDES(string decryptString, string decryptKey, byte[] iv)
    {
        try
        {
            var cipher = Convert.FromBase64String(decryptString);
            using var des = DES.Create();
            des.Key = Encoding.UTF8.GetBytes(decryptKey);
            var plain = des.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException or NullReferenceException)
        {
            return null;
        }
    }
}

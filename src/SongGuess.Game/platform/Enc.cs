using System.Security.Cryptography;
using System.Text;

namespace SongGuess.Game.Platform;

/// <summary>
/// The object store's cipher: key and IV from PBKDF2-HMAC-SHA1 (1000 rounds) over the password
/// and salt, AES-256-CBC with PKCS#7 padding, Base64 on the outside. The scheme is fixed so
/// that files written by any version stay readable by every other with the same password.
/// </summary>
public sealed class Enc
{
    public const int Iterations = 1000;
    const int KeySize = 256, BlockSize = 128;

    public readonly string pass;
    public readonly string salt;
    readonly byte[] key;
    readonly byte[] iv;

    public Enc(string pass, string salt)
    {
        ArgumentException.ThrowIfNullOrEmpty(pass);
        ArgumentNullException.ThrowIfNull(salt);
        this.pass = pass;
        this.salt = salt;
        // One derived stream: the key first, the IV right after it.
        var stream = Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(pass), Encoding.UTF8.GetBytes(salt), Iterations, HashAlgorithmName.SHA1,
            KeySize / 8 + BlockSize / 8);
        key = stream[..(KeySize / 8)];
        iv = stream[(KeySize / 8)..];
    }

    /// <summary>UTF-8 in, Base64 out. The second argument is not used; the store's salt is.</summary>
    public string EncryptString(string sourceString, string? salt = null)
    {
        using var aes = NewAes();
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(sourceString), iv, PaddingMode.PKCS7));
    }

    /// <summary>Base64 in, UTF-8 out; throws <see cref="FormatException"/> or <see cref="CryptographicException"/> on bad input.</summary>
    public string DecryptString(string sourceString)
    {
        using var aes = NewAes();
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(sourceString), iv, PaddingMode.PKCS7));
    }

    Aes NewAes()
    {
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}

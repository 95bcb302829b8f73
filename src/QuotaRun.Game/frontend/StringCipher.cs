using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace QuotaRun.Game;

/// <summary>A cipher text that <see cref="StringCipher.Decrypt"/> cannot turn back into a text.</summary>
public sealed class StringCipherException : Exception
{
    public StringCipherException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Password-based text encryption: PBKDF2 with HMAC-SHA-1 derives a 256-bit key from the pass phrase
/// and a random salt, and Rijndael with a 256-bit block encrypts the UTF-8 text in CBC mode with
/// PKCS#7 padding. The result is Base64 of salt (32 bytes) ‖ IV (32 bytes) ‖ cipher blocks.
/// .NET's own cipher classes only do 128-bit blocks, so the block cipher is BouncyCastle's.
/// </summary>
public static class StringCipher
{
    /// <summary>Key length in bits.</summary>
    public const int Keysize = 256;

    /// <summary>PBKDF2 iteration count.</summary>
    public const int DerivationIterations = 1000;

    private const int BlockBytes = 32;
    private const int SaltBytes = 32;
    private const int HeaderBytes = SaltBytes + BlockBytes;

    public static string Encrypt(string plainText, string passPhrase)
    {
        byte[] salt = Generate256BitsOfRandomEntropy();
        byte[] iv = Generate256BitsOfRandomEntropy();
        return Encrypt(plainText, passPhrase, salt, iv);
    }

    /// <summary>Encrypts with a given salt and IV; only known-answer tests call this directly.</summary>
    internal static string Encrypt(string plainText, string passPhrase, byte[] salt, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        ArgumentNullException.ThrowIfNull(passPhrase);
        if (salt.Length != SaltBytes || iv.Length != BlockBytes)
            throw new ArgumentException($"salt and IV must be {SaltBytes} and {BlockBytes} bytes");

        byte[] data = Encoding.UTF8.GetBytes(plainText);
        byte[] key = DeriveKey(passPhrase, salt);
        try
        {
            var cipher = CreateCipher(forEncryption: true, key, iv);
            byte[] output = new byte[HeaderBytes + cipher.GetOutputSize(data.Length)];
            salt.CopyTo(output, 0);
            iv.CopyTo(output, SaltBytes);
            int written = cipher.ProcessBytes(data, 0, data.Length, output, HeaderBytes);
            written += cipher.DoFinal(output, HeaderBytes + written);
            return Convert.ToBase64String(output, 0, HeaderBytes + written);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(data);
        }
    }

    /// <summary>
    /// Decrypts a text made by <see cref="Encrypt(string, string)"/> with the same pass phrase.
    /// Throws <see cref="StringCipherException"/> for text that is not Base64, is shorter than salt, IV
    /// and one block, is not whole blocks, or whose padding is wrong (usually a wrong pass phrase or
    /// altered bytes). Padding is no integrity check: a wrong phrase can, rarely, yield garbage instead.
    /// </summary>
    public static string Decrypt(string cipherText, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        ArgumentNullException.ThrowIfNull(passPhrase);

        byte[] bytes;
        try { bytes = Convert.FromBase64String(cipherText); }
        catch (FormatException e) { throw new StringCipherException("the cipher text is not valid Base64", e); }

        if (bytes.Length < HeaderBytes + BlockBytes)
            throw new StringCipherException($"the cipher text holds {bytes.Length} bytes; salt, IV and one block need at least {HeaderBytes + BlockBytes}");
        int cipherLength = bytes.Length - HeaderBytes;
        if (cipherLength % BlockBytes != 0)
            throw new StringCipherException($"the cipher part of {cipherLength} bytes is not a whole number of {BlockBytes}-byte blocks");

        byte[] salt = bytes[..SaltBytes];
        byte[] iv = bytes[SaltBytes..HeaderBytes];
        byte[] key = DeriveKey(passPhrase, salt);
        byte[] plain = new byte[cipherLength];
        try
        {
            var cipher = CreateCipher(forEncryption: false, key, iv);
            int length = cipher.ProcessBytes(bytes, HeaderBytes, cipherLength, plain, 0);
            length += cipher.DoFinal(plain, length);
            return Encoding.UTF8.GetString(plain, 0, length);
        }
        catch (InvalidCipherTextException e)
        {
            throw new StringCipherException("the padding is not valid: wrong pass phrase or altered cipher text", e);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>32 bytes from a cryptographically secure random source.</summary>
    public static byte[] Generate256BitsOfRandomEntropy() => RandomNumberGenerator.GetBytes(32);

    private static byte[] DeriveKey(string passPhrase, byte[] salt)
    {
        byte[] password = Encoding.UTF8.GetBytes(passPhrase);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(password, salt, DerivationIterations, HashAlgorithmName.SHA1, Keysize / 8);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(password);
        }
    }

    private static PaddedBufferedBlockCipher CreateCipher(bool forEncryption, byte[] key, byte[] iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(BlockBytes * 8)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher;
    }
}

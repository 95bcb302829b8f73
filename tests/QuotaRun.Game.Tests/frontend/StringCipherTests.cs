/*
 * Pins down the text format and the failures of StringCipher, which protects the stored coin
 * balance. An encrypted text is Base64 over a 32-byte salt, a 32-byte IV and one or more 32-byte
 * blocks, so Decrypt needs only the text and the pass phrase. Fixed salts and IVs check exact
 * outputs, random ones check that texts differ and still decrypt, and damaged texts check which
 * message each failure gives.
 */
namespace QuotaRun.Game.Tests;

public sealed class StringCipherTests
{
    private const string Phrase = "abcdefghijkl";

    /// <summary>
    /// Gives 32 consecutive byte values from the start, for example 0x20 to 0x3F, so salt and IV
    /// are easy to recognise at the front of a decoded text.
    /// </summary>
    private static byte[] Sequence(int start) => Enumerable.Range(start, 32).Select(i => (byte)i).ToArray();

    // Frozen outputs, confirmed once with a separate Rijndael-256 and PBKDF2 implementation.
    [Theory]
    [InlineData("120", GameConfig.DefaultPassPhrase, 0x00, 0x20,
        "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8gISIjJCUmJygpKissLS4vMDEyMzQ1Njc4OTo7PD0+P+DyR3Fa53FN7VP3oZTao81JTLnGXSGrFtkPvX1AKEfK")]
    [InlineData("", Phrase, 0xa0, 0x60,
        "oKGio6SlpqeoqaqrrK2ur7CxsrO0tba3uLm6u7y9vr9gYWJjZGVmZ2hpamtsbW5vcHFyc3R1dnd4eXp7fH1+f2a5Q1XqA825qRlLgEcnNUI3rMpj9kbD+w7AvaRjrYzR")]
    [InlineData("0123456789abcdef0123456789ABCDEF", Phrase, 0x11, 0x77,
        "ERITFBUWFxgZGhscHR4fICEiIyQlJicoKSorLC0uLzB3eHl6e3x9fn+AgYKDhIWGh4iJiouMjY6PkJGSk5SVltBkIHeB3YCKOtomTl51mHAYlIvoJ1i5YjJq/ywA8IFgdpS1Jie1kuBCGWagbM5ynlokYb37z1nHYap1XggAUI4=")]
    public void Known_answers_with_a_fixed_salt_and_iv(string plain, string phrase, int saltStart, int ivStart, string expected)
    {
        // Exact output matters because wallets already saved must stay readable: a change in key
        // derivation, padding or layout can still pass a round trip but breaks this comparison.
        Assert.Equal(expected, StringCipher.Encrypt(plain, phrase, Sequence(saltStart), Sequence(ivStart)));
        Assert.Equal(plain, StringCipher.Decrypt(expected, phrase));
    }

    /// <summary>
    /// The sizes are 64 bytes of salt and IV plus 32 for each block. Padding adds at least one
    /// byte, so 0 to 31 bytes of text take one block (96) and 32 bytes take two (128).
    /// </summary>
    [Theory]
    [InlineData("", 96)]                                   // one whole block of padding
    [InlineData("0", 96)]
    [InlineData("-2147483648", 96)]                        // the longest balance still fits one block
    [InlineData("0123456789abcdef0123456789ABCDEF", 128)]   // exactly 32 bytes: a second block of padding
    [InlineData("éééééééééééééééé", 128)]                   // 16 characters but 32 UTF-8 bytes
    public void Encrypted_texts_decrypt_back_and_have_the_expected_layout(string plain, int expectedBytes)
    {
        string cipher = StringCipher.Encrypt(plain, Phrase);
        Assert.Equal(expectedBytes, Convert.FromBase64String(cipher).Length);
        Assert.Equal(plain, StringCipher.Decrypt(cipher, Phrase));
    }

    [Fact]
    public void A_balance_encrypts_to_128_base64_characters_that_differ_each_time()
    {
        string first = StringCipher.Encrypt("0", GameConfig.DefaultPassPhrase);
        string second = StringCipher.Encrypt("0", GameConfig.DefaultPassPhrase);
        Assert.Equal(128, first.Length);
        // 96 bytes divide evenly by 3, so Base64 needs no "=" at the end.
        Assert.DoesNotContain('=', first);
        Assert.NotEqual(first, second);
        // 44 Base64 characters cover 33 bytes: the whole salt and the first byte of the IV.
        Assert.NotEqual(first[..44], second[..44]); // fresh salt
        Assert.Equal("0", StringCipher.Decrypt(first, GameConfig.DefaultPassPhrase));
        Assert.Equal("0", StringCipher.Decrypt(second, GameConfig.DefaultPassPhrase));
    }

    [Fact]
    public void Random_entropy_is_32_fresh_bytes()
    {
        var a = StringCipher.Generate256BitsOfRandomEntropy();
        var b = StringCipher.Generate256BitsOfRandomEntropy();
        Assert.Equal(32, a.Length);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void A_wrong_pass_phrase_does_not_give_the_text_back()
    {
        // Padding is no integrity check: a wrong key passes it about once in 250 tries and yields garbage.
        int padFailures = 0;
        for (int i = 0; i < 20; i++)
        {
            string cipher = StringCipher.Encrypt("1234", Phrase);
            // Either result is accepted: a padding failure is counted, and a text that gets
            // through must differ from "1234". A failed NotEqual throws another exception type, so
            // the catch does not hide it.
            try
            {
                Assert.NotEqual("1234", StringCipher.Decrypt(cipher, "ABCDEFGHIJKL"));
            }
            catch (StringCipherException e)
            {
                Assert.Contains("padding", e.Message);
                padFailures++;
            }
        }
        // At about one pass in 250, nearly all 20 tries should fail the check; asking for 15
        // leaves room for chance.
        Assert.True(padFailures >= 15, $"only {padFailures} of 20 failed the pad check");
    }

    public static TheoryData<string, string> BadCipherTexts()
    {
        string valid = StringCipher.Encrypt("42", Phrase);
        byte[] bytes = Convert.FromBase64String(valid);
        // The clone keeps the valid bytes intact for the rows below that cut or extend them.
        byte[] tampered = (byte[])bytes.Clone();
        // Only the content of the last byte changes, so the text still passes the Base64 and
        // length checks and fails at the padding.
        tampered[^1] ^= 0x5a;
        // The rows follow the stages of decryption. Dropping one character leaves 127, which is
        // not a multiple of 4; an empty text is valid Base64 for 0 bytes; 95 is one byte short of
        // the smallest valid size; 96 + 16 leaves 48 bytes after salt and IV, which is one and a
        // half blocks.
        return new TheoryData<string, string>
        {
            { "not base64!", "not valid Base64" },
            { valid[..^1], "not valid Base64" },
            { "", "holds 0 bytes" },
            { Convert.ToBase64String(bytes[..64]), "holds 64 bytes" },
            { Convert.ToBase64String(bytes[..95]), "holds 95 bytes" },
            { Convert.ToBase64String(bytes.Concat(new byte[16]).ToArray()), "not a whole number of 32-byte blocks" },
            { Convert.ToBase64String(tampered), "padding is not valid" },
        };
    }

    [Theory]
    [MemberData(nameof(BadCipherTexts))]
    public void Decrypt_fails_clearly_on_bad_input(string cipherText, string expectedMessage)
    {
        // Assert.Throws demands this exact type, so a FormatException or CryptographicException
        // escaping from the library would fail the test.
        var e = Assert.Throws<StringCipherException>(() => StringCipher.Decrypt(cipherText, Phrase));
        Assert.Contains(expectedMessage, e.Message);
    }
}

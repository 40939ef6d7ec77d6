/*
 * Exercises the two steps that open a script file: RecoverDataKey deciphers the data key from an
 * RSA envelope with an XML private key, and DecodeFile turns Base64 text back into plain bytes
 * with that key through XXTEA. Bad input to either gives an empty array and exactly one logged
 * error, which must not show key material; an empty file gives an empty array with no error.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Library.Crypto;
using Engine;

namespace Client.Tests.Crypto;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the log captures here do not
/// overlap with those of other classes in it.
/// </summary>
[Collection(EngineLogCollection.Name)]
public class DataKeyCipherTests
{
    private static readonly byte[] DataKey = Encoding.ASCII.GetBytes("data-key-0123456");
    private static readonly byte[] Script = Encoding.UTF8.GetBytes("return { name = \"启动\" }\n");

    /// <summary>
    /// Builds a file as DecodeFile expects it: enciphered first, then written as Base64 in ASCII
    /// bytes.
    /// </summary>
    private static byte[] EncipheredFile(byte[] plain, byte[] key) =>
        Encoding.ASCII.GetBytes(Convert.ToBase64String(Xxtea.Encrypt(plain, key)));

    [Fact]
    public void DataKeyComesBackFromTheXmlKeyAndOpensAFile()
    {
        using var rsa = RSA.Create(2048);
        var xml = rsa.ToXmlString(includePrivateParameters: true);
        // The exported XML is checked for its private parts first, so a failure further down
        // points at the recovery and not at the input.
        foreach (var part in new[] { "Modulus", "Exponent", "P", "Q", "DP", "DQ", "InverseQ", "D" })
            Assert.Contains("<" + part + ">", xml);
        var envelope = Convert.ToBase64String(rsa.Encrypt(DataKey, RSAEncryptionPadding.Pkcs1));

        var key = DataKeyCipher.RecoverDataKey(xml, envelope);

        Assert.Equal(DataKey, key);
        Assert.Equal(Script, DataKeyCipher.DecodeFile(EncipheredFile(Script, key), key));
    }

    [Fact]
    public void KnownFileOpensWithShortKey() =>
        Assert.Equal("Hello World! 你好，中国！", Encoding.UTF8.GetString(DataKeyCipher.DecodeFile(
            Encoding.ASCII.GetBytes("QncB1C0rHQoZ1eRiPM4dsZtRi9pNrp7sqvX76cFXvrrIHXL6"), Encoding.ASCII.GetBytes("1234567890"))));

    /// <summary>
    /// The cut case counts on lengths: the 27 bytes of Script encipher to 32, which is 44 Base64
    /// characters; without the last 8 there remain 27 bytes, no longer a whole number of 4-byte
    /// words.
    /// </summary>
    public static TheoryData<string, byte[], byte[]?> BadFiles => new()
    {
        { "not Base64", Encoding.ASCII.GetBytes("this is *not* base64!"), DataKey },
        { "no key", EncipheredFile(Script, DataKey), null },
        { "empty key", EncipheredFile(Script, DataKey), [] },
        { "wrong key", EncipheredFile(Script, DataKey), Encoding.ASCII.GetBytes("another-key-9876") },
        { "cut short", EncipheredFile(Script, DataKey)[..^8], DataKey },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileGivesEmptyAndLogs(string why, byte[] file, byte[]? key)
    {
        using var log = Log.Capture();
        Assert.True(DataKeyCipher.DecodeFile(file, key).Length == 0, why);
        var error = Assert.Single(log.Errors);
        Assert.DoesNotContain(Convert.ToBase64String(DataKey), error);
        Assert.DoesNotContain(Encoding.ASCII.GetString(DataKey), error);
    }

    [Fact]
    public void EmptyFileIsEmptyWithoutError()
    {
        using var log = Log.Capture();
        Assert.Empty(DataKeyCipher.DecodeFile([], DataKey));
        Assert.Empty(log.Errors);
    }

    public static TheoryData<string, string?, string?> BadKeyReplies()
    {
        using var rsa = RSA.Create(2048);
        using var other = RSA.Create(2048);
        var xml = rsa.ToXmlString(true);
        var envelope = Convert.ToBase64String(rsa.Encrypt(DataKey, RSAEncryptionPadding.Pkcs1));
        // The rows hold exported text, so they stay usable after both RSA objects are disposed on
        // return.
        return new()
        {
            { "no private key", null, envelope },
            { "no data key", xml, "" },
            { "envelope not Base64", xml, "%%%" },
            { "key not XML", "<RSAKeyValue><Modulus>AQAB", envelope },
            { "other key pair", other.ToXmlString(true), envelope },
            { "public half only", rsa.ToXmlString(false), envelope },
            { "envelope of other length", xml, Convert.ToBase64String(new byte[17]) },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeyReplies))]
    public void BadKeyReplyGivesEmptyAndLogsNoSecret(string why, string? xml, string? envelope)
    {
        using var log = Log.Capture();
        Assert.True(DataKeyCipher.RecoverDataKey(xml, envelope).Length == 0, why);
        var error = Assert.Single(log.Errors);
        Assert.DoesNotContain("<Modulus>", error);
        Assert.DoesNotContain(Encoding.ASCII.GetString(DataKey), error);
    }
}

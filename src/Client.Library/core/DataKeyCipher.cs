using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Client.Library.Crypto;

/// <summary>
/// The engine-free half of the data-key holder: opening enciphered files (Base64 text of XXTEA
/// ciphertext) and recovering the data key from the key-fetch reply. Bad input gives an empty
/// array and an error line that never carries key material.
/// </summary>
public static class DataKeyCipher
{
    /// <summary>Reads <paramref name="data"/> as Base64 text and deciphers it under <paramref name="dataKey"/>.</summary>
    public static byte[] DecodeFile(ReadOnlySpan<byte> data, byte[]? dataKey)
    {
        if (data.IsEmpty) return [];
        if (dataKey is null || dataKey.Length == 0)
        {
            Engine.Log.Error("RSADecoder.Decode: no data key yet");
            return [];
        }
        // Base64 decoded into a pooled buffer and deciphered there: the plain bytes are all that is allocated.
        var work = ArrayPool<byte>.Shared.Rent(Base64.GetMaxDecodedFromUtf8Length(data.Length));
        try
        {
            if (!TryFromBase64(data, work, out int cipherLength))
            {
                Engine.Log.Error("RSADecoder.Decode: the file is not Base64 text");
                return [];
            }
            if (!Xxtea.TryDecryptInPlace(work.AsSpan(0, cipherLength), dataKey, out int length))
            {
                Engine.Log.Error("RSADecoder.Decode: wrong data key or damaged file");
                return [];
            }
            return work.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(work);
        }
    }

    /// <summary>Base64 text (white space allowed, as <see cref="Convert.FromBase64String"/> allows it) to bytes.</summary>
    private static bool TryFromBase64(ReadOnlySpan<byte> text, Span<byte> bytes, out int written)
    {
        var status = Base64.DecodeFromUtf8(text, bytes, out _, out written);
        if (status == OperationStatus.Done) return true;
        // Anything the fast path refuses goes through the lenient decoder once, to give the same verdict.
        try
        {
            var decoded = Convert.FromBase64String(Encoding.ASCII.GetString(text));
            decoded.CopyTo(bytes);
            written = decoded.Length;
            return true;
        }
        catch (FormatException)
        {
            written = 0;
            return false;
        }
    }

    /// <summary>
    /// Imports the RSA private key from its XML form and deciphers the Base64 data-key envelope
    /// (PKCS#1 v1.5). Gives the data key, or an empty array when either part cannot be used.
    /// </summary>
    public static byte[] RecoverDataKey(string? privateKeyXml, string? decryptKey)
    {
        if (string.IsNullOrEmpty(privateKeyXml) || string.IsNullOrEmpty(decryptKey))
        {
            Engine.Log.Error("RSADecoder.ResetXxKey: the reply lacks the private key or the data key");
            return [];
        }
        byte[] envelope;
        try
        {
            envelope = Convert.FromBase64String(decryptKey);
        }
        catch (FormatException)
        {
            Engine.Log.Error("RSADecoder.ResetXxKey: the data key is not Base64 text");
            return [];
        }
        using var rsa = RSA.Create();
        try
        {
            rsa.FromXmlString(privateKeyXml);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The exception text may quote the key, so only its kind is logged.
            Engine.Log.Error("RSADecoder.ResetXxKey: the private key cannot be read (" + e.GetType().Name + ")");
            return [];
        }
        try
        {
            var key = rsa.Decrypt(envelope, RSAEncryptionPadding.Pkcs1);
            if (key.Length == 0) Engine.Log.Error("RSADecoder.ResetXxKey: the data key is empty");
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Engine.Log.Error("RSADecoder.ResetXxKey: the data key does not decipher under this private key");
            return [];
        }
    }
}

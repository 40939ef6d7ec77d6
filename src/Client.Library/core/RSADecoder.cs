using Client.Library.Crypto;

namespace Client.Library;

/// <summary>
/// Holds the data key that opens the enciphered script, protocol and table files. The key is fetched
/// from the game server at every start ("getRSAKey") and kept for the life of the application.
/// </summary>
public sealed class RSADecoder : SingletonBehaviour<RSADecoder>
{
    private byte[]? xxKey;

    /// <summary>Sends "getRSAKey": the HTTP front.</summary>
    public static IDataKeyFront KeyFront { get; set; } = new HttpKeyFront();

    public bool HasKey => xxKey is { Length: > 0 };

    /// <summary>Fetches the key, asking again at once after every empty or failed answer, and calls
    /// <paramref name="onFinished"/> once the key is set.</summary>
    public void CheckRSAKey(ActionDelegate? onFinished) => StartTask(FetchKey(onFinished));

    private IEnumerator<object?> FetchKey(ActionDelegate? onFinished)
    {
        bool done = false;
        while (!done)
        {
            bool answered = false, inCall = true, answeredInCall = false;
            KeyFront.CheckRASKey(resp =>
            {
                answered = true;
                answeredInCall = inCall;
                if (resp != null && ResetXxKey(resp.privateKey, resp.decryptKey)) done = true;
            });
            inCall = false;
            while (!answered) yield return null;
            // A front that fails inside the call would otherwise spin this frame for ever.
            if (!done && answeredInCall) yield return null;
        }
        onFinished?.Invoke();
    }

    /// <summary>Recovers the data key from the reply's private key (XML form) and its RSA envelope.
    /// A reply that cannot be used keeps the key held so far and answers false.</summary>
    public bool ResetXxKey(string? privateKey, string? decryptKey)
    {
        var key = DataKeyCipher.RecoverDataKey(privateKey, decryptKey);
        if (key.Length == 0) return false;
        xxKey = key;
        return true;
    }

    /// <summary>Opens an enciphered file (Base64 text of XXTEA ciphertext); empty when it does not open.</summary>
    public byte[] Decode(byte[]? data) => data is null ? [] : DataKeyCipher.DecodeFile(data, xxKey);

    /// <summary>The client writes no enciphered files: the data comes back as it is.</summary>
    public static byte[] Encode(byte[] data) => data;
}

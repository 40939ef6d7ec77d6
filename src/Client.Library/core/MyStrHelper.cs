namespace Client.Library;

/// <summary>Whole reads of local files, deciphered on request.</summary>
public static class MyStrHelper
{
    /// <summary>The file's bytes (others may hold it open meanwhile); empty when there is no file.</summary>
    public static byte[] ReadBytes(string path, bool decode)
    {
        if (!File.Exists(path)) return [];
        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        return decode ? RSADecoder.instance.Decode(bytes) : bytes;
    }

    public static string ReadStr(string path, bool decode) => System.Text.Encoding.UTF8.GetString(ReadBytes(path, decode));
}

using System.Security.Cryptography;
using System.Text;
using Client.Library.Crypto;

namespace Bench;

/// <summary>
/// Deciphering a 1 MiB file, raw XXTEA and the Base64 file form, beside MD5 of the same buffer as the yardstick
/// (target: at least half of MD5's speed, nothing allocated beyond the plain bytes).
/// </summary>
public sealed class DecipherBench : BenchCase
{
    private const int Size = 1 << 20;
    private const int N = 20;

    public override string Name => "decipher";

    public override void Run()
    {
        var key = Encoding.ASCII.GetBytes("data-key-0123456");
        var plain = new byte[Size];
        new Random(7).NextBytes(plain);
        var cipher = Xxtea.Encrypt(plain, key);
        var base64 = Encoding.ASCII.GetBytes(Convert.ToBase64String(cipher));
        if (!Xxtea.TryDecrypt(cipher, key, out var back) || !back.AsSpan().SequenceEqual(plain)) throw new InvalidOperationException("decipher differs");
        if (!DataKeyCipher.DecodeFile(base64, key).AsSpan().SequenceEqual(plain)) throw new InvalidOperationException("file decipher differs");

        const string Md5 = "MD5.HashData, 1 MiB", Raw = "Xxtea.TryDecrypt, 1 MiB", File = "DataKeyCipher.DecodeFile (Base64), 1 MiB";
        var suite = new Suite();
        suite.Add(Md5, N, () => { for (int i = 0; i < N; i++) MD5.HashData(cipher); });
        suite.Add(Raw, N, () => { for (int i = 0; i < N; i++) Xxtea.TryDecrypt(cipher, key, out _); });
        suite.Add(File, N, () => { for (int i = 0; i < N; i++) DataKeyCipher.DecodeFile(base64, key); });
        suite.Run(rounds: 9);
        foreach (var label in new[] { Md5, Raw, File })
            Console.WriteLine($"  {label,-46} {Size / (suite[label].Median / 1e9) / 1e6,8:F0} MB/s (median) {suite[label].Bytes / Size,6:F2} B per plain byte");
        suite.Ratio("MD5 time / decipher time (target >= 0.5)", Md5, Raw);
    }
}

using System.Text;

namespace Engine;

/// <summary>A text or binary asset: its bytes, and those bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private readonly byte[] _bytes;
    private string? _text;
    private string _name;

    public TextAsset(string name, byte[] bytes)
    {
        _name = name;
        _bytes = bytes ?? [];
    }

    public TextAsset(string name, string text) : this(name, Utf8.GetBytes(text ?? "")) => _text = text ?? "";

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>A copy of the bytes, so that no reader can change the asset.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    /// <summary>The bytes without copying.</summary>
    public ReadOnlySpan<byte> Data => _bytes;

    public int Length => _bytes.Length;

    /// <summary>The bytes as UTF-8 text, a leading byte-order mark left out.</summary>
    public string text => _text ??= DecodeText(_bytes);

    private static string DecodeText(byte[] b)
    {
        ReadOnlySpan<byte> span = b;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Utf8.GetString(span);
    }

    public override string ToString() => text;
}

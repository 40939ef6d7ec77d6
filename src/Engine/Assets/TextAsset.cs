using System.Text;

namespace Engine;

/// <summary>A text or binary asset: its bytes, and the same read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private string _name;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        _name = name ?? "";
        this.bytes = bytes ?? [];
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? "")) => _text = text ?? "";

    public override string name { get => _name; set => _name = value ?? ""; }

    public byte[] bytes { get; }

    public string text => _text ??= Encoding.UTF8.GetString(bytes);
}

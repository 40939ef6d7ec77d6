namespace Client.Library.Pb;

/// <summary>
/// The loaded types, by full name with a leading dot. A name that is referenced before it is
/// loaded gets a placeholder (not live) so that fields can point at the same object for good;
/// loading the type later fills it in place.
/// </summary>
internal sealed class PbDatabase
{
    private readonly Dictionary<string, PbType> _types = new();
    private readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _bySpan;
    private readonly List<PbType> _list = new();

    public PbDatabase() => _bySpan = _types.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Bumped by every change, so that cached layouts know to refresh.</summary>
    public int Version { get; private set; }

    public int Count => _list.Count;

    public void Touch() => Version++;

    public PbType GetOrAdd(string fullName)
    {
        if (!_types.TryGetValue(fullName, out var t))
        {
            t = new PbType(fullName, _list.Count + 1);
            _types.Add(fullName, t);
            _list.Add(t);
        }
        return t;
    }

    /// <summary>The type with the given 1-based id.</summary>
    public PbType? ById(int id) => id >= 1 && id <= _list.Count ? _list[id - 1] : null;

    public PbType? Find(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty) return null;
        PbType? t;
        if (utf8[0] == (byte)'.')
        {
            Utf8Lookup.TryGet(_bySpan, utf8, out t);
        }
        else if (utf8.Length < 256)
        {
            Span<byte> dotted = stackalloc byte[utf8.Length + 1];
            dotted[0] = (byte)'.';
            utf8.CopyTo(dotted[1..]);
            Utf8Lookup.TryGet(_bySpan, dotted, out t);
        }
        else
        {
            _types.TryGetValue("." + System.Text.Encoding.UTF8.GetString(utf8), out t);
        }
        return t is { Live: true } ? t : null;
    }

    public PbType? Find(string name)
    {
        if (name.Length == 0) return null;
        if (!_types.TryGetValue(name[0] == '.' ? name : "." + name, out var t)) return null;
        return t.Live ? t : null;
    }
}

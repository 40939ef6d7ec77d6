using System.Globalization;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>The engine's web request behind <see cref="AbstractWWWAdapter"/>; the boot task installs <see cref="WWWPost"/> as the post hook.</summary>
[LuaType]
public sealed class WWWAdapter : AbstractWWWAdapter
{
    /// <summary>Every transport failure reads as this text, so the channel's code is 800.</summary>
    public const string NetworkErrorText = "800";

    public WebRequest? www;

    private WWWAdapter(WebRequest www) => this.www = www;

    /// <summary>POSTs the raw bytes with the headers in the map's order and starts at once.</summary>
    [LuaCallable]
    public static AbstractWWWAdapter WWWPost(string url, byte[] bytes, Dictionary<string, string> headers) =>
        new WWWAdapter(WebRequest.Post(url, bytes, headers));

    /// <summary>The scripts' form: the headers come as a table of names to texts, in the table's order.</summary>
    [LuaCallable]
    public static AbstractWWWAdapter WWWPost(string url, byte[] bytes, LuaTable headers)
    {
        var map = new Dictionary<string, string>();
        foreach (var (name, value) in headers.Pairs())
            map[Convert.ToString(name, CultureInfo.InvariantCulture) ?? ""] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return WWWPost(url, bytes, map);
    }

    /// <summary>GETs the URL into memory and starts at once.</summary>
    [LuaCallable]
    public static AbstractWWWAdapter WWWGet(string url) => new WWWAdapter(WebRequest.Get(url));

    public override void Dispose()
    {
        www?.Dispose();
        base.Dispose();
    }

    public override bool isDone => www?.isDone ?? false;

    public override float progress => www?.progress ?? 0f;

    public override byte[] bytes => www?.bytes ?? [];

    /// <summary>The HTTP status is never read: only a failed transport is an error.</summary>
    public override string? error => www?.error != null ? NetworkErrorText : null;
}

using System.Globalization;
using System.Text.Json;
using Client.Library.Binding;
using Client.Library.Core;
using Engine;

namespace Client.Library;

/// <summary>
/// The configuration asset "config": a JSON object whose top-level members are read through
/// typed getters with the caller's default. Message 1 reloads it.
/// </summary>
[LuaType]
public sealed class ConfigUtil : SingletonScriptable<ConfigUtil>
{
    private const string AssetName = "config";

    private Dictionary<string, object?>? dict;
    private bool loaded;

    /// <summary>Where the asset is read from: the object cache, which finds it through the bundle mapping.</summary>
    public IConfigSource Source { get; set; } = new Res.ObjectCacheConfigSource();

    protected override void AfterCreate() => MsgCenter.Subscribe(SysMsgDef.Notify_ConfigChanged, reload);

    protected override void OnDestroy() => MsgCenter.Unsubscribe(SysMsgDef.Notify_ConfigChanged, reload);

    /// <summary>The first call loads the asset and then calls <paramref name="onFinished"/>; later calls call it at once.</summary>
    [LuaCallable]
    public void init(ActionDelegate? onFinished)
    {
        if (loaded)
        {
            onFinished?.Invoke();
            return;
        }
        loaded = true;
        load(onFinished);
    }

    /// <summary>Forgets the configuration and the loaded mark.</summary>
    [LuaCallable]
    public override void Clear()
    {
        dict = null;
        loaded = false;
    }

    // Message 1: the kept asset is dropped first, so the file is read anew.
    private void reload(object? obj)
    {
        Source.Forget(AssetName);
        load(obj);
    }

    // Runs for init and for every message 1; the payload, when an ActionDelegate, runs after the read.
    private void load(object? obj)
    {
        Source.Read(AssetName, text =>
        {
            dict = Parse(text);
            if (obj is ActionDelegate done) done();
        });
    }

    private static Dictionary<string, object?>? Parse(string? text)
    {
        if (text == null)
        {
            Log.Error("ConfigUtil: the configuration asset \"config\" was not found; defaults are in force");
            return null;
        }
        try
        {
            return PlainJson.ParseObject(text);
        }
        catch (JsonException e)
        {
            // Position only: the text holds settings shared with the server.
            var at = e.LineNumber is long line ? $" at line {line + 1}" : "";
            Log.Error($"ConfigUtil: the configuration asset \"config\" is not a JSON object{at}; defaults are in force");
            return null;
        }
    }

    [LuaCallable]
    public string loadStrValue(string tag, string def = "") => loadValue(tag, def);

    [LuaCallable]
    public int loadIntValue(string tag, int def = 0) => loadValue(tag, def);

    [LuaCallable]
    public bool loadBoolValue(string tag, bool def = false) => loadValue(tag, def);

    [LuaCallable]
    public float loadFloatValue(string tag, float def = 0f) => loadValue(tag, def);

    /// <summary>
    /// The value of a top-level key as <typeparamref name="T"/>, or <paramref name="def"/> when
    /// nothing was read, the key is absent or its value cannot be taken as that kind.
    /// Numbers convert between kinds only when nothing is lost.
    /// </summary>
    public T loadValue<T>(string tag, T def)
    {
        if (dict == null || tag == null || !dict.TryGetValue(tag, out var value) || value == null) return def;
        if (value is T same) return same;
        if (TryConvert(value, typeof(T), out var converted)) return (T)converted;
        Debuger.Log(string.Format(CultureInfo.InvariantCulture, "config key \"{0}\" is a {1}, not a {2}", tag, value.GetType().Name, typeof(T).Name), LogLevel.Warning);
        return def;
    }

    private static bool TryConvert(object value, Type target, out object result)
    {
        result = null!;
        double? number = value switch { int i => i, long l => l, double d => d, _ => null };
        if (number is not double n) return false;
        if (target == typeof(float)) result = (float)n;
        else if (target == typeof(double)) result = n;
        else if (target == typeof(int) && n == Math.Floor(n) && n >= int.MinValue && n <= int.MaxValue) result = (int)n;
        else if (target == typeof(long) && value is int or long) result = Convert.ToInt64(value, CultureInfo.InvariantCulture);
        else return false;
        return true;
    }
}

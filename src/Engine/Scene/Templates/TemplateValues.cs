/*
 * Turns parsed template JSON into typed values and writes them onto objects through their
 * serialized members. ApplyMembers looks up each JSON property on the target's runtime type and
 * hands its value to the recursive TryRead, which chooses a reader by target type first and JSON
 * kind second. Lists and plain objects come back into TryRead with a greater depth. A value that
 * does not fit yields false plus a message in the shared ValueContext.Errors, so reading goes on
 * and one pass can report several problems. The where text grows with member names and indexes,
 * giving each message the path of its value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>What a template value may refer to while it is read: assets and objects of the same tree.</summary>
internal sealed class ValueContext(IAssetResolver? assets, Func<string, SceneObject?> findObject)
{
    /// <summary>
    /// May be null; a value that names an asset is then reported as an error, while other values
    /// still read.
    /// </summary>
    public IAssetResolver? Assets { get; } = assets;
    /// <summary>
    /// Called during reading, so an object has to be findable by its path before a value that
    /// refers to it is read. A null result becomes an error.
    /// </summary>
    public Func<string, SceneObject?> FindObject { get; } = findObject;
    public List<string> Errors { get; } = [];
}

/// <summary>
/// Turns template JSON values into field values of a given type: numbers, booleans, strings,
/// enums by name, colours "#RRGGBB[AA]", vectors as number arrays, arrays and lists, nested
/// plain objects by member name, {"asset": name} and {"ref": path[, "component": type]}.
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// Bounds the recursion through lists and plain objects. For a list of objects, the list is
    /// read at depth 0, an element at 1 and that element's members at 2; depth 16 still passes and
    /// 17 fails.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>False with an error added to the context when the value does not fit the type.</summary>
    public static bool TryRead(JsonElement e, Type type, ValueContext ctx, string where, out object? value) =>
        TryRead(e, type, ctx, where, 0, out value);

    /// <summary>
    /// The order of the tests matters: null and references are settled before the type is looked
    /// at, and text, enum and number types before the "#" test, so a string field keeps "#FF8000"
    /// as plain text.
    /// </summary>
    private static bool TryRead(JsonElement e, Type type, ValueContext ctx, string where, int depth, out object? value)
    {
        // Fail and Mismatch cannot assign the out parameter, so it is set here for the paths that
        // end in them.
        value = null;
        if (depth > MaxDepth) return Fail(ctx, where, "is nested too deeply");

        var under = Nullable.GetUnderlyingType(type);
        // Null fits reference types and Nullable<T>; for a plain value type such as int it is an
        // error.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || under != null) return true;
            return Fail(ctx, where, $"cannot be null ({type.Name})");
        }
        // A boxed Nullable<T> is just a boxed T, so reading on as T gives a value that fits the
        // nullable member too.
        if (under != null) type = under;

        // Either property name makes the object a reference whatever the target type is, so such
        // an object does not reach ReadPlainObject.
        if (e.ValueKind == JsonValueKind.Object && (e.TryGetProperty("asset", out _) || e.TryGetProperty("ref", out _)))
            return TryReference(e, type, ctx, where, out value);

        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? Ok(e.GetString(), out value) : Mismatch(ctx, where, type, e);
        if (type == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? Ok(e.GetBoolean(), out value) : Mismatch(ctx, where, type, e);
        if (type.IsEnum) return ReadEnum(e, type, ctx, where, out value);
        if (IsNumber(type)) return ReadNumber(e, type, ctx, where, out value);
        if (type == typeof(object))
            return Fail(ctx, where, "has no declared type to read into");
        // Engine objects are only referred to here. Without this stop, one with a parameterless
        // constructor would reach ReadPlainObject and be built as a new instance.
        if (typeof(EngineObject).IsAssignableFrom(type))
            return Fail(ctx, where, "expects {\"asset\": name} or {\"ref\": path}");

        if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s && s.StartsWith('#'))
            return ReadColour(s, type, ctx, where, out value);
        if (e.ValueKind == JsonValueKind.Array)
        {
            // A null element type means the target is no list, so the array is taken as
            // constructor arguments instead.
            var element = ListElementType(type);
            if (element != null) return ReadList(e, type, element, ctx, where, depth, out value);
            return ReadTuple(e, type, ctx, where, out value);
        }
        if (e.ValueKind == JsonValueKind.Object) return ReadPlainObject(e, type, ctx, where, depth, out value);
        return Mismatch(ctx, where, type, e);
    }

    /// <summary>
    /// Returns true so that a reader can assign its result and report success in one expression.
    /// </summary>
    private static bool Ok(object? v, out object? value)
    {
        value = v;
        return true;
    }

    private static bool Fail(ValueContext ctx, string where, string why)
    {
        ctx.Errors.Add($"{where} {why}");
        return false;
    }

    private static bool Mismatch(ValueContext ctx, string where, Type type, JsonElement e) =>
        Fail(ctx, where, $"expects {type.Name}, not {e.ValueKind.ToString().ToLowerInvariant()} {Shorten(e)}");

    /// <summary>
    /// Keeps messages short: raw JSON over 40 characters is cut to its first 40 plus an ellipsis.
    /// </summary>
    private static string Shorten(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    /// <summary>
    /// "asset" is tested first, so it wins when both names are present, and "component" is read
    /// only along with "ref".
    /// </summary>
    private static bool TryReference(JsonElement e, Type type, ValueContext ctx, string where, out object? value)
    {
        value = null;
        if (e.TryGetProperty("asset", out var assetName))
        {
            if (assetName.ValueKind != JsonValueKind.String) return Fail(ctx, where, "names an asset with a non-text value");
            var name = assetName.GetString()!;
            if (ctx.Assets == null) return Fail(ctx, where, $"names asset '{name}' but no asset resolver is set");
            var asset = ctx.Assets.Resolve(name, type);
            // The resolver's result is checked against the field type here, so a wrong asset gives
            // a message with its name rather than a failure when the member is set.
            if (asset == null || !type.IsInstanceOfType(asset)) return Fail(ctx, where, $"names asset '{name}', which is not a {type.Name}");
            value = asset;
            return true;
        }
        if (e.TryGetProperty("ref", out var refPath))
        {
            if (refPath.ValueKind != JsonValueKind.String) return Fail(ctx, where, "names an object with a non-text path");
            var path = refPath.GetString()!;
            var target = ctx.FindObject(path);
            if (target == null) return Fail(ctx, where, $"refers to '{path}', which is not in the template");
            // The field's type picks the object or one of its components, unless the value names one.
            Type wanted = type == typeof(EngineObject) ? typeof(SceneObject) : type;
            if (e.TryGetProperty("component", out var compName))
            {
                // A "component" that is not text becomes null here and is reported in the same way
                // as an unknown name.
                var t = compName.ValueKind == JsonValueKind.String ? FindComponentType(compName.GetString()!) : null;
                if (t == null) return Fail(ctx, where, $"names unknown component type {Shorten(compName)}");
                wanted = t;
            }
            // A field that is neither a SceneObject nor a component type, such as a string, gets
            // null here and fails below.
            object? found = wanted == typeof(SceneObject) ? target
                : typeof(Component).IsAssignableFrom(wanted) ? target.GetComponent(wanted) : null;
            // The second test matters when "component" was given: the object may well have that
            // component, yet it need not fit the field's type.
            if (found == null || !type.IsInstanceOfType(found))
                return Fail(ctx, where, $"refers to '{path}', which has no {wanted.Name} for a {type.Name} field");
            value = found;
            return true;
        }
        return Fail(ctx, where, "is neither an asset nor an object reference");
    }

    /// <summary>
    /// The two transform types are matched by exact name before ComponentTypes is asked; null means
    /// the name is unknown.
    /// </summary>
    private static Type? FindComponentType(string name) => name switch
    {
        nameof(Transform) => typeof(Transform),
        nameof(RectTransform) => typeof(RectTransform),
        _ => ComponentTypes.Find(name),
    };

    private static bool ReadEnum(JsonElement e, Type type, ValueContext ctx, string where, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            // Case must match. Enum.TryParse also accepts names joined by commas, so "A, B" gives
            // the two values combined.
            var text = e.GetString()!;
            // Names only: a number in quotes is not a name.
            if (text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-' && Enum.TryParse(type, text, ignoreCase: false, out var v))
                return Ok(v, out value);
            return Fail(ctx, where, $"has no {type.Name} named '{text}'");
        }
        // A bare whole number is converted without checking that the enum defines it; a fraction
        // such as 1.5 falls through to the mismatch.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
            return Ok(Enum.ToObject(type, n), out value);
        return Mismatch(ctx, where, type, e);
    }

    /// <summary>
    /// IsPrimitive also covers bool, char and the pointer-sized integers, which are taken out, but
    /// not decimal, which is added at the end.
    /// </summary>
    private static bool IsNumber(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr) || t == typeof(decimal);

    private static bool ReadNumber(JsonElement e, Type type, ValueContext ctx, string where, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number) return Mismatch(ctx, where, type, e);
        try
        {
            // These four types have their own getters because their values may not fit a long; the
            // other number types go through one.
            if (type == typeof(float)) return Ok(e.GetSingle(), out value);
            if (type == typeof(double)) return Ok(e.GetDouble(), out value);
            if (type == typeof(decimal)) return Ok(e.GetDecimal(), out value);
            if (type == typeof(ulong)) return Ok(e.GetUInt64(), out value);
            if (!e.TryGetInt64(out var n)) return Fail(ctx, where, $"expects a whole number for {type.Name}, not {Shorten(e)}");
            // ChangeType checks the range: 300 for a byte reads as a long, then throws
            // OverflowException, which the catch below turns into an out-of-range message. 2.5 for
            // an int already failed above.
            return Ok(Convert.ChangeType(n, type, CultureInfo.InvariantCulture), out value);
        }
        catch (Exception x) when (x is FormatException or OverflowException or InvalidCastException)
        {
            return Fail(ctx, where, $"is out of range for {type.Name}: {Shorten(e)}");
        }
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" into a type built from four floats (0..1) or four bytes.</summary>
    private static bool ReadColour(string text, Type type, ValueContext ctx, string where, out object? value)
    {
        value = null;
        if (!TryParseHex(text, out var rgba)) return Fail(ctx, where, $"has a bad colour '{text}' (#RRGGBB or #RRGGBBAA)");
        // Floats are tried before bytes, so a type with both constructors gets 0..1 values.
        // "#FF8000" gives the bytes 255, 128, 0, 255 and so about 1, 0.502, 0, 1.
        if (TryConstruct(type, [rgba[0] / 255f, rgba[1] / 255f, rgba[2] / 255f, rgba[3] / 255f], out value)) return true;
        if (TryConstruct(type, [rgba[0], rgba[1], rgba[2], rgba[3]], out value)) return true;
        return Fail(ctx, where, $"is a colour, but {type.Name} is not built from four numbers");
    }

    /// <summary>
    /// On false the array may be partly filled, so callers must test the result before using it.
    /// </summary>
    internal static bool TryParseHex(string text, out byte[] rgba)
    {
        // Alpha starts at 255, so the six-digit form comes out opaque.
        rgba = [0, 0, 0, 255];
        if (!text.StartsWith('#') || (text.Length != 7 && text.Length != 9)) return false;
        // Length 7 gives three pairs and length 9 gives four; pair i starts at character 1 + 2 *
        // i, after the "#".
        for (int i = 0; i < (text.Length - 1) / 2; i++)
            if (!byte.TryParse(text.AsSpan(1 + 2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out rgba[i])) return false;
        return true;
    }

    /// <summary>Vectors and other small structs from an array of numbers: [x, y], [x, y, z], [r, g, b, a], ...</summary>
    private static bool ReadTuple(JsonElement e, Type type, ValueContext ctx, string where, out object? value)
    {
        value = null;
        var numbers = new List<double>();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return Mismatch(ctx, where, type, e);
            numbers.Add(item.GetDouble());
        }
        // Three numbers for a rotation are Euler angles in degrees; four go on to the x, y, z, w
        // constructor below.
        if (type == typeof(Quaternion) && numbers.Count == 3)
            return Ok(MathUtil.FromEuler(new Vector3((float)numbers[0], (float)numbers[1], (float)numbers[2])), out value);
        // Lets a 2D pair fill a Vector3: [3, 4] becomes (3, 4, 0).
        if (type == typeof(Vector3) && numbers.Count == 2) numbers.Add(0);
        if (TryConstruct(type, numbers.Select(d => (object)(float)d).ToArray(), out value)) return true;
        // Reached when no all-float constructor fits. Whole numbers are then tried as ints and, if
        // all lie in 0..255, as bytes; the range test keeps the cast from changing a value. An
        // empty array passes both tests but fails in TryConstruct.
        if (numbers.All(d => d == Math.Floor(d)))
        {
            if (TryConstruct(type, numbers.Select(d => (object)(int)d).ToArray(), out value)) return true;
            if (numbers.All(d => d is >= 0 and <= 255) && TryConstruct(type, numbers.Select(d => (object)(byte)d).ToArray(), out value)) return true;
        }
        return Fail(ctx, where, $"expects {type.Name}, which is not built from {numbers.Count} numbers");
    }

    /// <summary>Calls the public constructor whose parameters all have the arguments' one type.</summary>
    private static bool TryConstruct(Type type, object[] args, out object? value)
    {
        value = null;
        if (args.Length == 0) return false;
        // Callers pass arguments of one type, so the first stands for all. Parameter types must
        // match it exactly: float arguments do not find a constructor that takes doubles.
        var argType = args[0].GetType();
        foreach (var c in type.GetConstructors())
        {
            var ps = c.GetParameters();
            if (ps.Length != args.Length || ps.Any(p => p.ParameterType != argType)) continue;
            value = c.Invoke(args);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Accepts one-dimensional arrays and List&lt;T&gt; itself; other collection types give null.
    /// </summary>
    internal static Type? ListElementType(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    private static bool ReadList(JsonElement e, Type type, Type element, ValueContext ctx, string where, int depth, out object? value)
    {
        var items = new List<object?>();
        bool ok = true;
        // Counts bad elements too, so an error names the position in the JSON. For an int array,
        // [1, "x", 3] reports index 1 and gives {1, 3}.
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (TryRead(item, element, ctx, $"{where}[{i}]", depth + 1, out var v)) items.Add(v);
            else ok = false;
            i++;
        }
        IList list;
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(element, items.Count);
            for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
            list = arr;
        }
        else
        {
            list = (IList)Activator.CreateInstance(type)!;
            foreach (var v in items) list.Add(v);
        }
        // False is left for a non-empty array with no good element; an empty array is a valid
        // empty list.
        value = list;
        // A list with a bad element keeps its good ones; the bad ones were reported.
        return ok || items.Count > 0 || i == 0;
    }

    private static bool ReadPlainObject(JsonElement e, Type type, ValueContext ctx, string where, int depth, out object? value)
    {
        value = null;
        // Value types are let through without the constructor test because reflection lists no
        // parameterless constructor for a struct that declares none, though CreateInstance can
        // still build it.
        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null))
            return Fail(ctx, where, $"expects {type.Name}, which cannot be built from an object");
        // Kept as object on purpose: a struct stays in this one box, so the members set by
        // ApplyMembers land in the instance that is returned.
        var instance = Activator.CreateInstance(type)!;
        // Bad members are reported inside and keep the values they had after construction; the
        // object itself still counts as read.
        ApplyMembers(e, instance, ctx, where, depth + 1);
        value = instance;
        return true;
    }

    /// <summary>Sets each member named in the object; unknown names and bad values are reported and skipped.</summary>
    public static void ApplyMembers(JsonElement fields, object target, ValueContext ctx, string where) =>
        ApplyMembers(fields, target, ctx, where, 0);

    private static void ApplyMembers(JsonElement fields, object target, ValueContext ctx, string where, int depth)
    {
        var type = target.GetType();
        // Members are set in document order, so if a name is repeated, the last value that reads
        // and sets wins.
        foreach (var prop in fields.EnumerateObject())
        {
            var member = SerializedMembers.Find(type, prop.Name);
            var at = $"{where}.{prop.Name}";
            if (member == null)
            {
                ctx.Errors.Add($"{at}: {type.Name} has no serialized field '{prop.Name}'");
                continue;
            }
            // TryRead has already reported the problem, so the member just keeps its present
            // value.
            if (!TryRead(prop.Value, member.Type, ctx, at, depth, out var v)) continue;
            // An exception from setting is recorded and the next member still gets its turn. The
            // inner exception is preferred because reflection wraps what a setter throws.
            try { member.Set(target, v); }
            catch (Exception x) { ctx.Errors.Add($"{at} could not be set: {(x.InnerException ?? x).Message}"); }
        }
    }
}

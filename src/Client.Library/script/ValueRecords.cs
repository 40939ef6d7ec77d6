/*
 * Mutable reference-type counterparts of the engine's value structs, so a script can hold one and
 * change a single field in place. The static creators copy components in, and the To methods build
 * a fresh struct from whatever the fields hold at that moment. ValueRecordCodec calls the
 * struct-taking creators when a value goes to a script and the To methods when an argument comes
 * back. A record keeps no link to its source, so an edit reaches the engine only once the record
 * is converted and handed over again.
 */
using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

// Plain records that the scripts read and write field by field, in place of engine structs.
// The parameterless creators give all zeros (a quaternion of zeros is no rotation until set).

[LuaType]
public sealed class Vector2ForLua
{
    [LuaCallable] public float x;
    [LuaCallable] public float y;

    [LuaCallable] public static Vector2ForLua CreateVector2ForLua() => new();
    [LuaCallable] public static Vector2ForLua CreateVector2ForLua(float x, float y) => new() { x = x, y = y };
    [LuaCallable] public static Vector2ForLua CreateVector2ForLua(Vector2 v) => new() { x = v.X, y = v.Y };

    /// <summary>
    /// Reads the fields at the time of the call: a record made from (1, 2) whose x is then set to 5
    /// gives (5, 2).
    /// </summary>
    [LuaCallable] public Vector2 ToVector2() => new(x, y);
}

[LuaType]
public sealed class Vector3ForLua
{
    [LuaCallable] public float x;
    [LuaCallable] public float y;
    [LuaCallable] public float z;

    [LuaCallable] public static Vector3ForLua CreateVector3ForLua() => new();
    [LuaCallable] public static Vector3ForLua CreateVector3ForLua(float x, float y, float z) => new() { x = x, y = y, z = z };
    [LuaCallable] public static Vector3ForLua CreateVector3ForLua(Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };

    [LuaCallable] public Vector3 ToVector3() => new(x, y, z);
}

[LuaType]
public sealed class Vector4ForLua
{
    [LuaCallable] public float x;
    [LuaCallable] public float y;
    [LuaCallable] public float z;
    [LuaCallable] public float w;

    [LuaCallable] public static Vector4ForLua CreateVector4ForLua() => new();
    [LuaCallable] public static Vector4ForLua CreateVector4ForLua(float x, float y, float z, float w) => new() { x = x, y = y, z = z, w = w };
    [LuaCallable] public static Vector4ForLua CreateVector4ForLua(Vector4 v) => new() { x = v.X, y = v.Y, z = v.Z, w = v.W };

    [LuaCallable] public Vector4 ToVector4() => new(x, y, z, w);
}

/// <summary>
/// Has the same four fields as Vector4ForLua but stays a separate type, because ValueRecordCodec
/// picks the conversion by record type and refuses a record of another kind.
/// </summary>
[LuaType]
public sealed class QuaternionForLua
{
    [LuaCallable] public float x;
    [LuaCallable] public float y;
    [LuaCallable] public float z;
    [LuaCallable] public float w;

    [LuaCallable] public static QuaternionForLua CreateQuaternionForLua() => new();
    [LuaCallable] public static QuaternionForLua CreateQuaternionForLua(float x, float y, float z, float w) => new() { x = x, y = y, z = z, w = w };
    [LuaCallable] public static QuaternionForLua CreateQuaternionForLua(Quaternion q) => new() { x = q.X, y = q.Y, z = q.Z, w = q.W };

    /// <summary>
    /// Passes the components on without normalising, so a script that edits single fields must keep
    /// the length at 1 itself for a pure rotation.
    /// </summary>
    [LuaCallable] public Quaternion ToQuaternion() => new(x, y, z, w);
}

[LuaType]
public sealed class ColorForLua
{
    [LuaCallable] public float r;
    [LuaCallable] public float g;
    [LuaCallable] public float b;
    [LuaCallable] public float a;

    /// <summary>
    /// Alpha is 0 here too, whereas the three-channel creator sets it to 1.
    /// </summary>
    [LuaCallable] public static ColorForLua CreateColorForLua() => new();
    [LuaCallable] public static ColorForLua CreateColorForLua(float r, float g, float b, float a) => new() { r = r, g = g, b = b, a = a };
    [LuaCallable] public static ColorForLua CreateColorForLua(float r, float g, float b) => CreateColorForLua(r, g, b, 1f);
    [LuaCallable] public static ColorForLua CreateColorForLua(Color c) => CreateColorForLua(c.r, c.g, c.b, c.a);

    [LuaCallable] public Color ToColor() => new(r, g, b, a);
}

/// <summary>The two colours of a two-colour tween value; both absent when made without them.</summary>
[LuaType]
public sealed class Color2ForLua
{
    /// <summary>
    /// Null is allowed in either field independently: with only ca set, ToColor2 takes ca's
    /// channels and gives zeros for cb.
    /// </summary>
    [LuaCallable] public ColorForLua? ca;
    [LuaCallable] public ColorForLua? cb;

    [LuaCallable] public static Color2ForLua CreateColor2ForLua() => new();
    /// <summary>
    /// Builds two new ColorForLua records, so changing ca.r through one Color2ForLua affects no
    /// other record made from the same value.
    /// </summary>
    [LuaCallable] public static Color2ForLua CreateColor2ForLua(Color2 c) =>
        new() { ca = ColorForLua.CreateColorForLua(c.ca), cb = ColorForLua.CreateColorForLua(c.cb) };

    /// <summary>An absent colour reads as all zeros.</summary>
    [LuaCallable] public Color2 ToColor2() => new(ca?.ToColor() ?? default, cb?.ToColor() ?? default);
}

/// <summary>
/// Channels are bytes from 0 to 255, and nothing here rescales to or from the float channels of
/// ColorForLua.
/// </summary>
[LuaType]
public sealed class Color32ForLua
{
    [LuaCallable] public byte r;
    [LuaCallable] public byte g;
    [LuaCallable] public byte b;
    [LuaCallable] public byte a;

    [LuaCallable] public static Color32ForLua CreateColor32ForLua() => new();
    [LuaCallable] public static Color32ForLua CreateColor32ForLua(byte r, byte g, byte b, byte a) => new() { r = r, g = g, b = b, a = a };
    /// <summary>
    /// Full alpha is 255 on the byte scale, matching the 1f that ColorForLua fills in.
    /// </summary>
    [LuaCallable] public static Color32ForLua CreateColor32ForLua(byte r, byte g, byte b) => CreateColor32ForLua(r, g, b, 255);
    [LuaCallable] public static Color32ForLua CreateColor32ForLua(Color32 c) => CreateColor32ForLua(c.r, c.g, c.b, c.a);

    [LuaCallable] public Color32 ToColor32() => new(r, g, b, a);
}

using System.ComponentModel;
using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>
/// How engine vectors, rotations and colours cross to the scripts: as the value records, both ways. A value
/// the scripts get is a new record (they may keep and change it freely); an argument is a record of that
/// kind, or the engine value itself where a script holds one. The generated wrappers call these.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class ValueRecordCodec
{
    public static void PushVector2(ScriptVM vm, IntPtr L, Vector2 v) => vm.PushObject(L, Vector2ForLua.CreateVector2ForLua(v));
    public static void PushVector3(ScriptVM vm, IntPtr L, Vector3 v) => vm.PushObject(L, Vector3ForLua.CreateVector3ForLua(v));
    public static void PushVector4(ScriptVM vm, IntPtr L, Vector4 v) => vm.PushObject(L, Vector4ForLua.CreateVector4ForLua(v));
    public static void PushQuaternion(ScriptVM vm, IntPtr L, Quaternion q) => vm.PushObject(L, QuaternionForLua.CreateQuaternionForLua(q));
    public static void PushColor(ScriptVM vm, IntPtr L, Color c) => vm.PushObject(L, ColorForLua.CreateColorForLua(c));
    public static void PushColor32(ScriptVM vm, IntPtr L, Color32 c) => vm.PushObject(L, Color32ForLua.CreateColor32ForLua(c));
    public static void PushColor2(ScriptVM vm, IntPtr L, Color2 c) => vm.PushObject(L, Color2ForLua.CreateColor2ForLua(c));

    public static bool TryVector2(ScriptVM vm, IntPtr L, int i, out Vector2 v) => Read(vm, L, i, static (Vector2ForLua r) => r.ToVector2(), out v);
    public static bool TryVector3(ScriptVM vm, IntPtr L, int i, out Vector3 v) => Read(vm, L, i, static (Vector3ForLua r) => r.ToVector3(), out v);
    public static bool TryVector4(ScriptVM vm, IntPtr L, int i, out Vector4 v) => Read(vm, L, i, static (Vector4ForLua r) => r.ToVector4(), out v);
    public static bool TryQuaternion(ScriptVM vm, IntPtr L, int i, out Quaternion v) => Read(vm, L, i, static (QuaternionForLua r) => r.ToQuaternion(), out v);
    public static bool TryColor(ScriptVM vm, IntPtr L, int i, out Color v) => Read(vm, L, i, static (ColorForLua r) => r.ToColor(), out v);
    public static bool TryColor32(ScriptVM vm, IntPtr L, int i, out Color32 v) => Read(vm, L, i, static (Color32ForLua r) => r.ToColor32(), out v);
    public static bool TryColor2(ScriptVM vm, IntPtr L, int i, out Color2 v) => Read(vm, L, i, static (Color2ForLua r) => r.ToColor2(), out v);

    public static int Score<TRecord, TValue>(ScriptVM vm, IntPtr L, int i) =>
        vm.TryGetObject(L, i, out var o) && (o is TRecord || o is TValue) ? 3 : -1;

    private static bool Read<TRecord, TValue>(ScriptVM vm, IntPtr L, int i, Func<TRecord, TValue> convert, out TValue v)
        where TValue : struct
    {
        v = default;
        if (!vm.TryGetObject(L, i, out var o)) return false;
        if (o is TRecord r) { v = convert(r); return true; }
        if (o is TValue value) { v = value; return true; }
        return false;
    }

    /// <summary>The record of an engine value, for values that reach the scripts as plain objects (list items).</summary>
    internal static object? RecordOf(object value) => value switch
    {
        Vector2 v => Vector2ForLua.CreateVector2ForLua(v),
        Vector3 v => Vector3ForLua.CreateVector3ForLua(v),
        Vector4 v => Vector4ForLua.CreateVector4ForLua(v),
        Quaternion q => QuaternionForLua.CreateQuaternionForLua(q),
        Color c => ColorForLua.CreateColorForLua(c),
        Color32 c => Color32ForLua.CreateColor32ForLua(c),
        Color2 c => Color2ForLua.CreateColor2ForLua(c),
        _ => null,
    };
}

/*
 * Builds the C# source text that carries values between Lua and the CLR, working from Roslyn type
 * symbols. CodecSet.For returns a Codec whose functions take expressions and variable names as
 * strings and give back code, so nothing is converted here. Make picks the form by type and goes
 * back to For for element, nullable and delegate signature types. What does not fit in one
 * expression becomes a method or class appended to Helpers, which the codec text then calls by
 * name. Helpers and DelegateCallers therefore grow as types are asked for, and are complete only
 * after the last call of For.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Client.Binding.Generator
{
    /// <summary>How one CLR type travels across the stack: a read (bool expression with an out var),
    /// an overload score and a push, each as C# source text.</summary>
    internal sealed class Codec
    {
        /// <summary>
        /// Wording for the error on a wrong argument: the delegate entry emits it as a string
        /// literal in its ArgError call, and Nullable extends it to forms such as "int or nil".
        /// </summary>
        public string Expected = "";
        public bool NeedsVM;
        /// <summary>A userdata of a CLR reference type: nil reads as null.</summary>
        public bool IsObject;
        /// <summary>For lists and arrays read from a Lua table: (stack index, value) -> statement that writes
        /// the items back into the table after the call, so a list the callee fills reaches the script.</summary>
        public System.Func<string, string, string>? CopyBack;
        /// <summary>(stack index expression, variable name) -> bool expression declaring the variable.</summary>
        public System.Func<string, string, string> Read = (_, _) => "false";
        /// <summary>
        /// Stack index expression -&gt; expression for the overload score. It declares no variable,
        /// so it can sit inside a larger expression, as Nullable does with the inner score.
        /// </summary>
        public System.Func<string, string> Score = _ => "-1";
        /// <summary>Value expression -> statement.</summary>
        public System.Func<string, string> Push = _ => "";
    }

    /// <summary>Codecs of one generated class, with the helper methods some of them need.</summary>
    internal sealed class CodecSet
    {
        /// <summary>
        /// The global:: prefix makes the emitted names resolve whatever namespace or usings
        /// surround the generated class.
        /// </summary>
        private const string M = "global::Client.Library.Binding.LuaMarshal";
        private const string Api = "global::Client.Library.Binding.LuaApi";
        /// <summary>
        /// Keyed by the type's text in the Full format, which leaves out nullable reference
        /// annotations: string and string? share one codec.
        /// </summary>
        private readonly Dictionary<string, Codec> _cache = new Dictionary<string, Codec>();
        /// <summary>
        /// Helper key -&gt; emitted name. A key joins a kind and a type text, such as "push:int",
        /// so the pusher of int is written once and then reused by name.
        /// </summary>
        private readonly Dictionary<string, string> _helperNames = new Dictionary<string, string>();
        public readonly StringBuilder Helpers = new StringBuilder();
        /// <summary>Delegate types met, with the entry that calls one of their values from Lua.</summary>
        public readonly List<(string Type, string Entry, int Results)> DelegateCallers = new List<(string, string, int)>();
        /// <summary>
        /// Names of the __call entries already written to Helpers.
        /// </summary>
        private readonly HashSet<string> _callers = new HashSet<string>();
        private int _next;
        /// <summary>Nil is refused for object arguments not declared nullable.</summary>
        public bool StrictNull;

        /// <summary>
        /// Serves both as emitted type name and as lookup key. Special types come out as keywords,
        /// so int[] stays "int[]", while other types carry the global:: prefix that the keys of
        /// Records also have.
        /// </summary>
        public static readonly SymbolDisplayFormat Full = SymbolDisplayFormat.FullyQualifiedFormat;

        /// <summary>Null when the type cannot cross (pointers, spans, open generics); the reason goes to <paramref name="why"/>.</summary>
        public Codec? For(ITypeSymbol type, out string why)
        {
            why = "";
            string key = type.ToDisplayString(Full);
            if (_cache.TryGetValue(key, out var known)) return known;
            var c = Make(type, ref why);
            // Only successes are stored; a refused type runs through Make again on each request,
            // which gives the caller the reason each time.
            if (c != null) _cache[key] = c;
            return c;
        }

        /// <summary>
        /// Codec for a type that needs no helper. The push argument is a composite format with {0}
        /// for the value expression, and vm chooses whether the reader is called on the ScriptVM or
        /// on LuaMarshal; the score comes from LuaMarshal either way. For int, index "2" and
        /// variable "a0", Read gives LuaMarshal.TryInteger&lt;int&gt;(L, 2, out var a0), with the
        /// class name fully qualified.
        /// </summary>
        private static Codec Simple(string expected, string reader, string score, string push, bool vm = false) => new Codec
        {
            Expected = expected,
            NeedsVM = vm,
            Read = (i, v) => vm ? $"vm.{reader}(L, {i}, out var {v})" : $"{M}.{reader}(L, {i}, out var {v})",
            Score = i => $"{M}.{score}(L, {i})",
            Push = e => string.Format(CultureInfo.InvariantCulture, push, e),
        };

        private Codec? Make(ITypeSymbol type, ref string why)
        {
            string t = type.ToDisplayString(Full);
            // The short form is for messages; t, the full form, is for emitted code.
            string shown = type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
            string integer = Api + ".lua_pushinteger(L, {0});";
            // The inner parentheses make the cast cover the whole value expression, not just its
            // first operand; decimal needs the explicit cast.
            string number = Api + ".lua_pushnumber(L, (double)({0}));";
            switch (type.SpecialType)
            {
                case SpecialType.System_Boolean: return Simple("boolean", "TryBoolean", "ScoreBoolean", M + ".PushBoolean(L, {0});");
                case SpecialType.System_SByte: return Simple("sbyte", "TryInteger<sbyte>", "ScoreInteger", integer);
                case SpecialType.System_Byte: return Simple("byte", "TryInteger<byte>", "ScoreInteger", integer);
                case SpecialType.System_Int16: return Simple("short", "TryInteger<short>", "ScoreInteger", integer);
                case SpecialType.System_UInt16: return Simple("ushort", "TryInteger<ushort>", "ScoreInteger", integer);
                case SpecialType.System_Int32: return Simple("int", "TryInteger<int>", "ScoreInteger", integer);
                case SpecialType.System_UInt32: return Simple("uint", "TryInteger<uint>", "ScoreInteger", integer);
                case SpecialType.System_Int64: return Simple("long", "TryInt64", "ScoreInteger", integer);
                // ulong has no implicit conversion to long, and unchecked keeps the 64 bits even
                // in a checked context: ulong.MaxValue is pushed as -1.
                case SpecialType.System_UInt64: return Simple("ulong", "TryInteger<ulong>", "ScoreInteger", Api + ".lua_pushinteger(L, unchecked((long)({0})));");
                case SpecialType.System_Single: return Simple("float", "TrySingle", "ScoreFloat", number);
                case SpecialType.System_Double: return Simple("double", "TryDouble", "ScoreFloat", number);
                case SpecialType.System_Decimal: return Simple("decimal", "TryDecimal", "ScoreFloat", number);
                case SpecialType.System_Char: return Simple("char", "TryChar", "ScoreChar", M + ".PushChar(L, {0});");
                case SpecialType.System_String: return Simple("string", "TryString", "ScoreString", M + ".PushString(L, {0});");
                case SpecialType.System_Object: return Simple("any value", "TryAny", "ScoreAny", "vm.PushAny(L, {0});", vm: true);
            }
            // Has to come before the named-type branch: a ref struct such as Span<T> is a named
            // type too, and would end up in the general codec as an argument of TryObject<T>.
            if (type is IPointerTypeSymbol || type is IFunctionPointerTypeSymbol || type.IsRefLikeType || type is ITypeParameterSymbol || type is IDynamicTypeSymbol)
            {
                why = $"type '{shown}' cannot cross to Lua";
                return null;
            }
            if (type is IArrayTypeSymbol array)
            {
                // Only one-dimensional arrays pass. A jagged int[][] counts as one, with int[] as
                // its element type.
                if (array.Rank != 1) { why = $"type '{shown}' cannot cross to Lua"; return null; }
                // A byte array travels as a Lua string, not as a table of numbers, so it is picked
                // out before the element codec is made.
                if (array.ElementType.SpecialType == SpecialType.System_Byte)
                    return Simple("string", "TryBytes", "ScoreBytes", M + ".PushBytes(L, {0});", vm: true);
                var element = For(array.ElementType, out why);
                if (element == null) return null;
                string et = array.ElementType.ToDisplayString(Full);
                // TryArray takes the element reader as a function pointer, so the element's Read
                // expression is wrapped in a static method. That expression declares its own
                // variable x, which is then copied to the out parameter.
                string helper = Helper("elem:" + t, name =>
                    $"        private static bool {name}(global::Client.Library.Binding.ScriptVM vm, global::System.IntPtr L, int i, out {et} v)\n" +
                    $"        {{\n            bool ok = {element.Read("i", "x")};\n            v = x;\n            return ok;\n        }}\n");
                // Used after the call, to put the array's items back into the script's table in
                // case the callee changed them.
                string arrayBack = ItemPusher(array.ElementType, element);
                return new Codec
                {
                    Expected = shown,
                    NeedsVM = true,
                    Read = (i, v) => $"vm.TryArray<{et}>(L, {i}, &{helper}, out var {v})",
                    Score = i => $"vm.ScoreArray<{et}>(L, {i})",
                    Push = e => $"vm.PushObject(L, {e});",
                    CopyBack = (i, v) => $"vm.CopyBack<{et}>(L, {i}, {v}, &{arrayBack});",
                };
            }
            if (type is INamedTypeSymbol named)
            {
                if (named.IsUnboundGenericType) { why = $"type '{shown}' cannot cross to Lua"; return null; }
                string full = named.ToDisplayString(Full);
                // The special named types are tested first, because the codec at the end of this
                // branch takes whatever named type reaches it.
                if (full == "global::Client.Library.Binding.LuaTable")
                    return Simple("table", "TryTable", "ScoreTable", "vm.PushRef(L, {0});", vm: true);
                if (full == "global::Client.Library.Binding.LuaFunction")
                    return Simple("function", "TryFunction", "ScoreFunction", "vm.PushRef(L, {0});", vm: true);
                // For Vector3, index "2" and variable "a0", Read gives
                // ValueRecordCodec.TryVector3(vm, L, 2, out var a0), fully qualified. These
                // helpers take vm before L.
                if (Records.TryGetValue(full, out var record))
                    return new Codec
                    {
                        Expected = record + "ForLua",
                        NeedsVM = true,
                        Read = (i, v) => $"{Rec}.Try{record}(vm, L, {i}, out var {v})",
                        Score = i => $"{Rec}.Score<global::Client.Library.{record}ForLua, {full}>(vm, L, {i})",
                        Push = e => $"{Rec}.Push{record}(vm, L, {e});",
                    };
                if (full == "global::System.Type")
                    return new Codec
                    {
                        Expected = "type (typeof)",
                        NeedsVM = true,
                        IsObject = true,
                        Read = (i, v) => $"vm.TryType(L, {i}, out var {v})",
                        Score = i => $"vm.ScoreType(L, {i})",
                        Push = e => $"vm.PushType(L, {e});",
                    };
                // When the item type cannot cross, the pattern fails and the list falls through to
                // the general object codec, so it still crosses as a CLR object. The item's reason
                // may then remain in why although a codec is returned; test the codec, not why,
                // for success.
                if (IsListType(named) && For(named.TypeArguments[0], out why) is Codec item)
                    return List(named, item);
                // Reached by nullable value types such as int?; a nullable reference type is no
                // separate type to Roslyn and takes the branch of its plain form.
                if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
                    return Nullable(named, ref why);
                if (named.TypeKind == TypeKind.Enum) return Enum(named);
                if (named.TypeKind == TypeKind.Delegate) return Delegate(named, ref why);
                // General case for remaining classes, interfaces and structs. IsObject is false
                // for a struct, since null cannot stand for one.
                return new Codec
                {
                    Expected = shown,
                    NeedsVM = true,
                    IsObject = !named.IsValueType,
                    Read = (i, v) => $"vm.TryObject<{t}>(L, {i}, out var {v})",
                    Score = i => $"vm.ScoreObject<{t}>(L, {i})",
                    Push = e => $"vm.PushObject(L, {e});",
                };
            }
            why = $"type '{shown}' cannot cross to Lua";
            return null;
        }

        private const string Rec = "global::Client.Library.ValueRecordCodec";

        /// <summary>Engine values that cross as the value records of the same name + "ForLua".</summary>
        private static readonly Dictionary<string, string> Records = new Dictionary<string, string>
        {
            ["global::System.Numerics.Vector2"] = "Vector2",
            ["global::System.Numerics.Vector3"] = "Vector3",
            ["global::System.Numerics.Vector4"] = "Vector4",
            ["global::System.Numerics.Quaternion"] = "Quaternion",
            ["global::Engine.Color"] = "Color",
            ["global::Engine.Color32"] = "Color32",
            ["global::Engine.Color2"] = "Color2",
        };

        /// <summary>
        /// Spelled as ToDisplayString writes an original definition by default, without global::
        /// and with the type parameter's own name. Changing the format in IsListType would make
        /// these entries stop matching.
        /// </summary>
        private static readonly HashSet<string> ListTypes = new HashSet<string>
        {
            "System.Collections.Generic.List<T>", "System.Collections.Generic.IList<T>",
            "System.Collections.Generic.IReadOnlyList<T>", "System.Collections.Generic.ICollection<T>",
            "System.Collections.Generic.IReadOnlyCollection<T>", "System.Collections.Generic.IEnumerable<T>",
        };

        /// <summary>
        /// Compares the original definition, so List&lt;int&gt; and List&lt;string&gt; both become
        /// "System.Collections.Generic.List&lt;T&gt;". A class derived from List&lt;T&gt; does not
        /// match and is handled as an ordinary object.
        /// </summary>
        private static bool IsListType(INamedTypeSymbol t) =>
            t.IsGenericType && t.TypeArguments.Length == 1 && ListTypes.Contains(t.OriginalDefinition.ToDisplayString());

        /// <summary>A list argument: a Lua sequence (a new list, written back into the table after the call
        /// where the callee may change it) or a CLR list passed back; a list result stays a CLR list.</summary>
        private Codec List(INamedTypeSymbol type, Codec item)
        {
            var et = type.TypeArguments[0];
            string e = et.ToDisplayString(Full);
            string t = type.ToDisplayString(Full);
            string read = Helper("elem:" + e, name =>
                $"        private static bool {name}(global::Client.Library.Binding.ScriptVM vm, global::System.IntPtr L, int i, out {e} v)\n" +
                $"        {{\n            bool ok = {item.Read("i", "x")};\n            v = x;\n            return ok;\n        }}\n");
            string def = type.OriginalDefinition.ToDisplayString();
            // These three types let the callee add or replace items. The read-only interfaces get
            // no CopyBack, so the script's table is not rewritten after the call.
            bool mutable = def == "System.Collections.Generic.List<T>" || def == "System.Collections.Generic.IList<T>" || def == "System.Collections.Generic.ICollection<T>";
            string back = ItemPusher(et, item);
            return new Codec
            {
                Expected = "table or " + type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat),
                NeedsVM = true,
                Read = (i, v) => $"vm.TryList<{e}, {t}>(L, {i}, &{read}, out var {v})",
                Score = i => $"vm.ScoreList<{t}>(L, {i})",
                Push = x => $"vm.PushObject(L, {x});",
                CopyBack = mutable ? (i, v) => $"vm.CopyBack<{e}>(L, {i}, {v}, &{back});" : null,
            };
        }

        /// <summary>
        /// Wraps the item's push statement in a static method, because CopyBack takes it by
        /// address. The key holds only the item type, so int[] and List&lt;int&gt; share one
        /// pusher.
        /// </summary>
        private string ItemPusher(ITypeSymbol et, Codec item)
        {
            string e = et.ToDisplayString(Full);
            return Helper("push:" + e, name =>
                $"        private static void {name}(global::Client.Library.Binding.ScriptVM vm, global::System.IntPtr L, {e} v)\n" +
                $"        {{\n            {item.Push("v")}\n        }}\n");
        }

        /// <summary>
        /// Wraps the codec of the underlying type: nil stands for null, and other values go through
        /// the inner read and push. If the underlying type cannot cross, its reason is passed on.
        /// </summary>
        private Codec? Nullable(INamedTypeSymbol type, ref string why)
        {
            var inner = For(type.TypeArguments[0], out why);
            if (inner == null) return null;
            string it = type.TypeArguments[0].ToDisplayString(Full);
            // Nil is tested first and counts as a successful read of null; a value of the wrong
            // kind still makes the read fail.
            string read = Helper("nread:" + it, name =>
                $"        private static bool {name}(global::Client.Library.Binding.ScriptVM vm, global::System.IntPtr L, int i, out {it}? v)\n" +
                $"        {{\n            v = null;\n            if ({M}.IsNil(L, i)) return true;\n            if (!({inner.Read("i", "x")})) return false;\n            v = x;\n            return true;\n        }}\n");
            string push = Helper("npush:" + it, name =>
                $"        private static void {name}(global::Client.Library.Binding.ScriptVM vm, global::System.IntPtr L, {it}? v)\n" +
                $"        {{\n            if (v.HasValue) {{ {inner.Push("v.Value")} }}\n            else {Api}.lua_pushnil(L);\n        }}\n");
            // In the Score text the inner score is an argument of ScoreNullable, so it is
            // evaluated before that call, on a nil value as well.
            return new Codec
            {
                Expected = inner.Expected + " or nil",
                NeedsVM = inner.NeedsVM,
                Read = (i, v) => $"{read}(vm, L, {i}, out var {v})",
                Score = i => $"{M}.ScoreNullable(L, {i}, {inner.Score(i)})",
                Push = e => $"{push}(vm, L, {e});",
            };
        }

        /// <summary>
        /// A script may give an enum as a number or as a member's exact name, but gets it back as
        /// an integer.
        /// </summary>
        private Codec Enum(INamedTypeSymbol type)
        {
            string t = type.ToDisplayString(Full);
            var sb = new StringBuilder();
            foreach (var m in type.GetMembers())
                if (m is IFieldSymbol f && f.HasConstantValue)
                    sb.Append($"                    case {SymbolDisplay.FormatLiteral(f.Name, true)}: v = {t}.{Escape(f.Name)}; return true;\n");
            // The number branch looks at the Lua type itself, so a string such as "1" goes to the
            // name switch. A number is cast without a check against the members, which lets
            // combined flags such as 3 through; an unknown name leaves v at default and returns
            // false.
            string read = Helper("enum:" + t, name =>
                $"        private static bool {name}(global::Client.Library.Binding.ScriptVM vm, global::System.IntPtr L, int i, out {t} v)\n" +
                $"        {{\n            v = default;\n" +
                $"            if ({Api}.lua_type(L, i) == {Api}.TNumber)\n            {{\n                if (!{M}.TryInt64(L, i, out long raw)) return false;\n                v = ({t})raw;\n                return true;\n            }}\n" +
                $"            if ({M}.TryStringExact(L, i, out var s))\n                switch (s)\n                {{\n{sb}                }}\n" +
                $"            return false;\n        }}\n");
            return new Codec
            {
                Expected = type.Name,
                Read = (i, v) => $"{read}(vm, L, {i}, out var {v})",
                Score = i => $"{M}.ScoreEnum(L, {i})",
                Push = e => $"{Api}.lua_pushinteger(L, unchecked((long)({e})));",
            };
        }

        /// <summary>
        /// Emits code for both directions: a class whose Invoke calls a Lua function, so that a
        /// script function can become this delegate, and an entry through which Lua calls a
        /// delegate made in C#. It returns null with a reason when a parameter or the result cannot
        /// cross.
        /// </summary>
        private Codec? Delegate(INamedTypeSymbol type, ref string why)
        {
            var invoke = type.DelegateInvokeMethod;
            if (invoke == null || type.IsGenericType && type.TypeArguments.Length > 0 && ContainsTypeParameter(type))
            {
                why = $"delegate '{type.Name}' cannot be made from a Lua function";
                return null;
            }
            string t = type.ToDisplayString(Full);
            var args = new List<string>();
            var pushes = new StringBuilder();
            int k = 0;
            foreach (var p in invoke.Parameters)
            {
                // The generated Invoke pushes arguments one way and carries nothing back into
                // them, so ref and out have no counterpart.
                if (p.RefKind != RefKind.None) { why = $"delegate '{type.Name}' has ref or out parameters"; return null; }
                var pc = For(p.Type, out why);
                if (pc == null) return null;
                // Parameters are renamed a0, a1 and so on, and the pushes use the same names, in
                // declaration order. When the loop ends, k is the argument count handed to
                // BeginCall and EndCall.
                args.Add($"{p.Type.ToDisplayString(Full)} a{k}");
                pushes.Append("                ").Append(pc.Push("a" + k)).Append('\n');
                k++;
            }
            bool isVoid = invoke.ReturnsVoid;
            Codec? rc = null;
            if (!isVoid)
            {
                if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) { why = $"delegate '{type.Name}' returns by reference"; return null; }
                rc = For(invoke.ReturnType, out why);
                if (rc == null) return null;
            }
            string rt = isVoid ? "void" : invoke.ReturnType.ToDisplayString(Full);
            // With a result, the order matters: the value at top + 2 is read into r before
            // lua_settop drops it from the stack. A failed EndCall or a result of the wrong kind
            // gives the return type's default.
            string body = isVoid
                ? $"                if (f.EndCall(top, {k}, 0)) {Api}.lua_settop(L, top);\n"
                : $"                if (!f.EndCall(top, {k}, 1)) return default;\n" +
                  $"                if (!({rc!.Read("top + 2", "r")})) r = default;\n" +
                  $"                {Api}.lua_settop(L, top);\n                return r;\n";
            // For Func<int, string> this yields "public string Invoke(int a0)" with one push and a
            // count of 1. The pushes have to stay between BeginCall and EndCall, directly ahead of
            // the body text.
            string cls = Helper("invoker:" + t, name =>
                $"        private sealed class {name} : global::Client.Library.Binding.LuaDelegateTarget\n        {{\n" +
                $"            public {name}(global::Client.Library.Binding.LuaFunction f) : base(f) {{ }}\n\n" +
                $"            public {rt} Invoke({string.Join(", ", args)})\n            {{\n" +
                $"                var f = Function;\n                var vm = f.VM;\n                var L = vm.Handle;\n" +
                $"                int top = f.BeginCall({k});\n{pushes}{body}            }}\n        }}\n");
            // Entry for calling a delegate made in C# from Lua: d(args) through __call.
            string caller = cls + "_call";
            // The class name is the same for the same delegate type, so this test keeps both the
            // entry and its DelegateCallers row from being added twice.
            if (!_callers.Contains(caller))
            {
                _callers.Add(caller);
                var callBody = new StringBuilder();
                var callArgs = new List<string>();
                int j = 0;
                foreach (var p in invoke.Parameters)
                {
                    // Cannot be null here, because the first loop has already returned if a
                    // parameter type had no codec.
                    var pc = For(p.Type, out _)!;
                    // In a __call the delegate itself is at stack index 1, so argument j is at j +
                    // 2, while errors count from the script's view: the first argument is read at
                    // 2 and reported as 1.
                    string idx = (j + 2).ToString(CultureInfo.InvariantCulture);
                    // A variable declared by out var in an if condition stays in scope after the
                    // if, which is how the later self(a0, a1) call can use it.
                    callBody.Append($"                if (!({pc.Read(idx, "a" + j)})) return {M}.ArgError(L, {idx}, {j + 1}, \"call\", {SymbolDisplay.FormatLiteral(pc.Expected, true)});\n");
                    callArgs.Add("a" + j);
                    j++;
                }
                // The returned number tells Lua how many values were pushed: none for void,
                // otherwise one.
                string invokeLine = isVoid
                    ? $"                self({string.Join(", ", callArgs)});\n                return 0;\n"
                    : $"                var r = self({string.Join(", ", callArgs)});\n                {rc!.Push("r")}\n                return 1;\n";
                // UnmanagedCallersOnly lets native Lua call the method by address, and also means
                // C# code cannot call it directly. A managed exception must not leave such a
                // method, so the whole body sits in a try and the catch returns what Fail gives.
                Helpers.Append($"        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] {{ typeof(global::System.Runtime.CompilerServices.CallConvCdecl) }})]\n" +
                    $"        private static int {caller}(global::System.IntPtr L)\n        {{\n            try\n            {{\n" +
                    $"                var vm = global::Client.Library.Binding.ScriptVM.FromState(L);\n" +
                    $"                if (!vm.TrySelf<{t}>(L, out var self)) return {M}.SelfError(L, {SymbolDisplay.FormatLiteral(type.Name, true)}, \"call\");\n" +
                    callBody + invokeLine +
                    $"            }}\n            catch (global::System.Exception e) {{ return {M}.Fail(L, \"call\", e); }}\n        }}\n\n");
                DelegateCallers.Add((t, caller, isVoid ? 0 : 1));
            }
            // The emitted lambda is static, so it captures nothing; it gets the Lua function as f
            // and binds the delegate to Invoke of a new helper object.
            return new Codec
            {
                Expected = "function",
                NeedsVM = true,
                Read = (i, v) => $"vm.TryDelegate<{t}>(L, {i}, static f => new {t}(new {cls}(f).Invoke), out var {v})",
                Score = i => $"vm.ScoreDelegate<{t}>(L, {i})",
                Push = e => $"vm.PushDelegate(L, {e});",
            };
        }

        /// <summary>
        /// Descends into nested type arguments, so Action&lt;List&lt;T&gt;&gt; is found to be open
        /// although its direct argument is a named type.
        /// </summary>
        private static bool ContainsTypeParameter(INamedTypeSymbol type)
        {
            foreach (var a in type.TypeArguments)
                if (a is ITypeParameterSymbol || a is INamedTypeSymbol n && ContainsTypeParameter(n)) return true;
            return false;
        }

        /// <summary>
        /// Returns the name of the helper for the key, writing its text on the first request only;
        /// on a repeat, body is not run. Names follow the order of requests: __h0, __h1 and so on.
        /// The body receives the name because a class helper needs it for its constructor too.
        /// </summary>
        private string Helper(string key, System.Func<string, string> body)
        {
            if (_helperNames.TryGetValue(key, out var name)) return name;
            name = "__h" + (_next++).ToString(CultureInfo.InvariantCulture);
            _helperNames[key] = name;
            Helpers.Append(body(name)).Append('\n');
            return name;
        }

        public static string Escape(string name) =>
            SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;
    }
}

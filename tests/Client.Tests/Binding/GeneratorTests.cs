/*
 * Feeds small C# sources to BindingGenerator through Roslyn and checks what it reports and what it
 * writes. GenerateFrom does the work for both test classes: it compiles the source in memory, runs
 * the generator and returns the generator's diagnostics, the compile errors of source and output
 * together, and the generated text. GeneratorTests covers types and members marked with
 * attributes, while BindingConfigTests covers types listed in a ScriptBindingConfig class. The
 * checks on text look for quoted member names, often within the registration block of a single
 * type, so they depend on the exact form of the generated code.
 */
using System.Collections.Immutable;
using Client.Binding.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Client.Tests.Binding;

/// <summary>Runs the binding generator on small sources, as the compiler does at build time.</summary>
public class GeneratorTests
{
    private static (ImmutableArray<Diagnostic> Generator, ImmutableArray<Diagnostic> Compile, string Generated) Generate(string source) =>
        GenerateFrom(source);

    /// <summary>The generated registration of one type, up to the end of its member list.</summary>
    internal static string TypeBlock(string generated, string type)
    {
        // The closing parenthesis in the search text keeps a type from matching a longer name that
        // begins the same way. A type that was not generated gives an index of -1, and the slice
        // then throws, so a missing registration fails the test here.
        string block = generated[generated.IndexOf($"typeof({type})", StringComparison.Ordinal)..];
        return block[..block.IndexOf("});", StringComparison.Ordinal)];
    }

    internal static (ImmutableArray<Diagnostic> Generator, ImmutableArray<Diagnostic> Compile, string Generated) GenerateFrom(string source)
    {
        // The probe is compiled against the platform assemblies of the running test process, plus
        // the assembly that holds the binding attributes, without which the marks in the source
        // would not resolve.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Client.Library.Binding.LuaTypeAttribute).Assembly.Location));
        var compilation = CSharpCompilation.Create("Probe",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        // The updated compilation holds the source and the generated trees together, so its errors
        // include those in generated code. The separate diagnostics list holds what the generator
        // itself reported.
        var driver = CSharpGeneratorDriver.Create(new BindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        // The first tree is the source passed in, and the rest come from the generator. Without
        // the skip, a name that stands only in the source could satisfy a check on the generated
        // text.
        string generated = string.Join("\n", output.SyntaxTrees.Skip(1).Select(t => t.ToString()));
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray(), generated);
    }

    /// <summary>
    /// A generic method gives LUA001 and a member that is not public LUA002, while a span, a
    /// pointer, an indexer and an in parameter share LUA003. Compile errors are ignored here, as
    /// only the generator's own report counts.
    /// </summary>
    [Theory]
    [InlineData("[LuaCallable] public static T Echo<T>(T v) => v;", "LUA001")]
    [InlineData("[LuaCallable] private static int Hidden() => 1;", "LUA002")]
    [InlineData("[LuaCallable] public static void Span(System.Span<byte> s) { }", "LUA003")]
    [InlineData("[LuaCallable] public static unsafe void Ptr(int* p) { }", "LUA003")]
    [InlineData("[LuaCallable] public int this[int i] => i;", "LUA003")]
    [InlineData("[LuaCallable] public static void Stored(in int v) { }", "LUA003")]
    public void MembersThatCannotBeOfferedAreBuildErrors(string member, string id)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces of the class
        // body stay literal.
        var (diagnostics, _, _) = Generate($$"""
            using Client.Library.Binding;
            [LuaType] public class Probe { {{member}} }
            """);
        Assert.Contains(diagnostics, d => d.Id == id && d.Severity == DiagnosticSeverity.Error);
    }

    [Fact]
    public void GenericTypesAreRefused()
    {
        var (diagnostics, _, _) = Generate("using Client.Library.Binding; [LuaType] public class Box<T> { [LuaCallable] public T? Value; }");
        Assert.Contains(diagnostics, d => d.Id == "LUA004");
    }

    [Fact]
    public void GeneratedCodeCompilesForAwkwardSignatures()
    {
        // Each signature strains one part of the code writer: default values that need escaping or
        // a special form (a quote character, a newline, NaN, a decimal, an enum value), nullable
        // structs and enums, ref and out parameters, nested generic lists, delegates, and a field
        // named with a keyword.
        var (diagnostics, errors, generated) = Generate("""
            using System;
            using System.Collections.Generic;
            using Client.Library.Binding;
            public enum Tone : byte { Low = 1, High = 200 }
            public delegate Tone? Mapper(Tone t, int? n, string[] names);
            [LuaType] public struct Pair { [LuaCallable] public int A; }
            [LuaType] public interface IShape { [LuaCallable] double Area(); }
            [LuaType] public class Awkward : IShape
            {
                [LuaCallable] public Awkward(params int[] sizes) { }
                [LuaCallable] public static string Defaults(Tone? t = Tone.High, double d = double.NaN, char c = '"',
                    string s = "q\"\n", float f = 1.5f, decimal m = 2.5m, long l = -3, Tone[]? tones = null, object? o = null) => "";
                [LuaCallable] public static int Outs(ref int a, out string b, out Tone c) { b = ""; c = Tone.Low; return a; }
                [LuaCallable] public static Mapper? Map(Mapper m, Func<Pair, Pair?> f, Action<object?, bool> a, List<Dictionary<string, int>> nested) => m;
                [LuaCallable] public static event Action<int>? Ticked;
                [LuaCallable] public double Area() => 0;
                [LuaCallable] public Pair? MaybePair { get; set; }
                [LuaCallable] public int @event;
                [LuaCallable] public const Tone Default = Tone.Low;
                [LuaCallable] public static readonly DateTime Start = DateTime.MinValue;
            }
            """);
        Assert.DoesNotContain(diagnostics, d => d.Severity == DiagnosticSeverity.Error);
        // This is the main check: the generated code was compiled along with the source, so a
        // badly written literal or type name would show up as an error.
        Assert.Empty(errors);
        foreach (var name in new[] { "\"Defaults\"", "\"Outs\"", "\"Map\"", "\"add_Ticked\"", "\"Area\"", "\"MaybePair\"", "\"event\"", "\"Default\"", "\"Start\"", "LuaTypeRegistry.Register" })
            Assert.Contains(name, generated);
    }

    [Fact]
    public void MarkedMembersOfABaseThatIsNotOfferedComeWithTheType()
    {
        // Single is generic and carries no LuaType mark, so its marked members can reach Lua only
        // through Mgr. Offered is registered in its own right, which makes Sub the opposite case.
        var (diagnostics, errors, generated) = Generate("""
            using Client.Library.Binding;
            public abstract class Single<T> where T : class, new()
            {
                [LuaCallable] public static T instance => new T();
                [LuaCallable] public virtual void Clear() { }
                public void Hidden() { }
            }
            [LuaType] public class Mgr : Single<Mgr> { [LuaCallable] public override void Clear() { } }
            [LuaType] public class Offered { [LuaCallable] public int Shared; }
            [LuaType] public class Sub : Offered { }
            """);
        Assert.DoesNotContain(diagnostics, d => d.Severity == DiagnosticSeverity.Error);
        Assert.Empty(errors);
        string mgr = generated[generated.IndexOf("typeof(global::Mgr)", StringComparison.Ordinal)..];
        mgr = mgr[..mgr.IndexOf("});", StringComparison.Ordinal)];
        Assert.Contains("\"instance\"", mgr);
        // Splitting on the name gives one piece more than there are occurrences, and skipping the
        // first leaves one piece for each. Clear must therefore be registered once, though both
        // the base method and its override are marked.
        Assert.Single(mgr.Split("\"Clear\"").Skip(1));
        Assert.DoesNotContain("\"Hidden\"", mgr);
        // An offered base registers its own members; the subclass does not copy them.
        string sub = generated[generated.IndexOf("typeof(global::Sub)", StringComparison.Ordinal)..];
        Assert.DoesNotContain("\"Shared\"", sub[..sub.IndexOf("});", StringComparison.Ordinal)]);
    }
}

/// <summary>The lists of ScriptBindingConfig, as the generator reads them from source.</summary>
public class BindingConfigTests
{
    /// <summary>
    /// Types listed in the config need no marks on their members. What cannot be bound is left out
    /// without an error, unlike a marked member, which breaks the build.
    /// </summary>
    [Fact]
    public void ListedTypesAreOfferedWithTheirPublicMembersLessTheBlackList()
    {
        // Each black list row starts with the full name of a type, followed by the member names to
        // leave out. An accessor such as set_Label can be named by itself, and .ctor stands for
        // the constructors.
        var (diagnostics, errors, generated) = GeneratorTests.GenerateFrom("""
            using System;
            using System.Collections.Generic;
            namespace Game
            {
                public class Basis { public int Inherited => 1; public void Hidden() { } }
                public class Plain : Basis
                {
                    public int Count { get; set; }
                    public string Label { get; set; } = "";
                    public void Shown(int n) { }
                    public void Secret() { }
                    public T Echo<T>(T v) => v;
                    public void Span(Span<byte> s) { }
                    public int this[int i] => i;
                    internal void Inner() { }
                    [Obsolete("gone", true)] public void Old() { }
                }
                public abstract class Part { public int Size; }
                public class Leaf : Part { }
            }
            public static class ScriptBindingConfig
            {
                public static readonly IReadOnlyList<Type> ScriptCallable = [typeof(Game.Plain), typeof(Game.Part), typeof(Game.Leaf)];
                public static readonly IReadOnlyList<Type> SystemTypes = [typeof(List<object>)];
                public static readonly IReadOnlyList<string[]> BlackList =
                [
                    ["Game.Plain", "Secret", "set_Label"],
                    ["Game.Basis", "Hidden"],
                    ["Game.Part", ".ctor"],
                ];
            }
            """);
        Assert.DoesNotContain(diagnostics, d => d.Severity == DiagnosticSeverity.Error);
        Assert.Empty(errors);
        string plain = GeneratorTests.TypeBlock(generated, "global::Game.Plain");
        // Inherited is declared in Basis, which is not listed, so it has to come in with Plain.
        foreach (var name in new[] { "\"Count\"", "\"Label\"", "\"Shown\"", "\"Inherited\"", "LuaMember.Constructor" })
            Assert.Contains(name, plain);
        // Secret is removed by Plain's own row and Hidden by the row of Basis, so a row for a base
        // also applies to what a derived type inherits. The others fall out by kind: generic, span
        // parameter, indexer, internal, and obsolete as an error.
        foreach (var name in new[] { "\"Secret\"", "\"Hidden\"", "\"Echo\"", "\"Span\"", "\"Inner\"", "\"Old\"", "Item" })
            Assert.DoesNotContain(name, plain);
        // Only the setter of Label is black-listed, so the property stays readable: it has a
        // getter pointer and a zero pointer in the setter's place.
        Assert.Contains("LuaMember.Property(\"Label\", false, (global::System.IntPtr)(delegate* unmanaged[Cdecl]<global::System.IntPtr, int>)&__get_Label, global::System.IntPtr.Zero)", plain);
        // An abstract type is not constructed; a black-listed constructor stays out of derived types too.
        Assert.DoesNotContain("LuaMember.Constructor", GeneratorTests.TypeBlock(generated, "global::Game.Part"));
        // Leaf is concrete and would otherwise get a constructor; the .ctor entry of its base Part
        // keeps it out.
        Assert.DoesNotContain("LuaMember.Constructor", GeneratorTests.TypeBlock(generated, "global::Game.Leaf"));
        // Part is listed itself and registers Size, so Leaf does not repeat it.
        Assert.DoesNotContain("\"Size\"", GeneratorTests.TypeBlock(generated, "global::Game.Leaf"));
        Assert.Contains("\"ObjectList\"", generated);
    }
}

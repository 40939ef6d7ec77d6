using System.Collections.Immutable;
using Client.Binding.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Client.Tests.Binding;

/// <summary>Runs the binding generator on small sources, as the compiler does at build time.</summary>
public class GeneratorTests
{
    private static (ImmutableArray<Diagnostic> Generator, ImmutableArray<Diagnostic> Compile, string Generated) Generate(string source)
    {
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Client.Library.Binding.LuaTypeAttribute).Assembly.Location));
        var compilation = CSharpCompilation.Create("Probe",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var driver = CSharpGeneratorDriver.Create(new BindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        string generated = string.Join("\n", output.SyntaxTrees.Skip(1).Select(t => t.ToString()));
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray(), generated);
    }

    [Theory]
    [InlineData("[LuaCallable] public static T Echo<T>(T v) => v;", "LUA001")]
    [InlineData("[LuaCallable] private static int Hidden() => 1;", "LUA002")]
    [InlineData("[LuaCallable] public static void Span(System.Span<byte> s) { }", "LUA003")]
    [InlineData("[LuaCallable] public static unsafe void Ptr(int* p) { }", "LUA003")]
    [InlineData("[LuaCallable] public int this[int i] => i;", "LUA003")]
    [InlineData("[LuaCallable] public static void Stored(in int v) { }", "LUA003")]
    public void MembersThatCannotBeOfferedAreBuildErrors(string member, string id)
    {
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
        Assert.Empty(errors);
        foreach (var name in new[] { "\"Defaults\"", "\"Outs\"", "\"Map\"", "\"add_Ticked\"", "\"Area\"", "\"MaybePair\"", "\"event\"", "\"Default\"", "\"Start\"", "LuaTypeRegistry.Register" })
            Assert.Contains(name, generated);
    }

    [Fact]
    public void MarkedMembersOfABaseThatIsNotOfferedComeWithTheType()
    {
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
        Assert.Single(mgr.Split("\"Clear\"").Skip(1));
        Assert.DoesNotContain("\"Hidden\"", mgr);
        // An offered base registers its own members; the subclass does not copy them.
        string sub = generated[generated.IndexOf("typeof(global::Sub)", StringComparison.Ordinal)..];
        Assert.DoesNotContain("\"Shared\"", sub[..sub.IndexOf("});", StringComparison.Ordinal)]);
    }
}

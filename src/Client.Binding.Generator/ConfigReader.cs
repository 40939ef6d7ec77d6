using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Client.Binding.Generator
{
    /// <summary>
    /// The lists of the class ScriptBindingConfig, read from its source: the typeof(...) entries of its
    /// type lists and the [type, member] pairs of its black list. The class is never run; its syntax is
    /// the configuration.
    /// </summary>
    internal sealed class BindingConfig
    {
        public const string ClassName = "ScriptBindingConfig";
        public const string BlackListField = "BlackList";

        public readonly List<INamedTypeSymbol> Types = new List<INamedTypeSymbol>();
        /// <summary>"Namespace.Type" -> member names to skip; "set_Name" keeps a property but refuses writes.</summary>
        public readonly Dictionary<string, HashSet<string>> BlackList = new Dictionary<string, HashSet<string>>();

        /// <summary>An entry holds for the type and the types derived from it: ["Engine.Component", ".ctor"]
        /// leaves out the constructors of every component.</summary>
        public bool Skips(INamedTypeSymbol type, string member)
        {
            for (var t = type; t != null; t = t.BaseType)
                if (BlackList.TryGetValue(t.OriginalDefinition.ToDisplayString(), out var names) && names.Contains(member)) return true;
            return false;
        }

        public static BindingConfig Read(Compilation compilation)
        {
            var config = new BindingConfig();
            var cls = compilation.GetTypeByMetadataName(ClassName);
            if (cls == null || !SymbolEqualityComparer.Default.Equals(cls.ContainingAssembly, compilation.Assembly)) return config;
            var seen = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
            foreach (var reference in cls.DeclaringSyntaxReferences)
            {
                if (!(reference.GetSyntax() is TypeDeclarationSyntax decl)) continue;
                var model = compilation.GetSemanticModel(decl.SyntaxTree);
                foreach (var field in decl.Members.OfType<FieldDeclarationSyntax>())
                    foreach (var v in field.Declaration.Variables)
                    {
                        if (v.Initializer == null) continue;
                        if (v.Identifier.ValueText == BlackListField) ReadBlackList(config, model, v.Initializer.Value);
                        else
                            foreach (var t in v.Initializer.Value.DescendantNodesAndSelf().OfType<TypeOfExpressionSyntax>())
                                if (model.GetTypeInfo(t.Type).Type is INamedTypeSymbol named && seen.Add(named))
                                    config.Types.Add(named);
                    }
            }
            return config;
        }

        /// <summary>Every innermost list of constant texts is one entry: the type's full name, then member names.</summary>
        private static void ReadBlackList(BindingConfig config, SemanticModel model, ExpressionSyntax value)
        {
            foreach (var node in value.DescendantNodesAndSelf())
            {
                IEnumerable<ExpressionSyntax> items;
                if (node is CollectionExpressionSyntax ce) items = ce.Elements.OfType<ExpressionElementSyntax>().Select(e => e.Expression);
                else if (node is InitializerExpressionSyntax ie) items = ie.Expressions;
                else continue;
                var texts = items.Select(e => model.GetConstantValue(e)).ToList();
                if (texts.Count < 2 || texts.Any(t => !t.HasValue || !(t.Value is string))) continue;
                string type = (string)texts[0].Value!;
                if (!config.BlackList.TryGetValue(type, out var names)) config.BlackList[type] = names = new HashSet<string>();
                foreach (var t in texts.Skip(1)) names.Add((string)t.Value!);
            }
        }
    }
}

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Zarnith.Network.Generator;

/// <summary>For every class marked [MessageSet], generates its messages' codecs, its id enum and its schema table.</summary>
[Generator(LanguageNames.CSharp)]
public sealed class MessageGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var sets = context.SyntaxProvider.ForAttributeWithMetadataName(
            "Zarnith.Network.Protocol.Schema.MessageSetAttribute",
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => SetModel.Read((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0]));
        context.RegisterSourceOutput(sets, static (output, set) => output.AddSource($"{set.ClassName}.g.cs", Emitter.Emit(set)));
    }
}

/*
 * Compiles the game's sources in memory with Roslyn and inspects the syntax nodes under the
 * checked folders for types that belong to the network assembly. TypesMeantBy turns a node into
 * such types through its symbol and its value's type, with Collect unwrapping arrays and generic
 * arguments, and the main test reports those missing from the allow lists. A second test adds a
 * small offending source to the same compilation, to prove that the detection itself works. Both
 * share one lazily built compilation, which stays unchanged because Roslyn compilations are
 * immutable.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Zarnith.Game.Tests.Architecture;

/// <summary>
/// The game's scripts and content reach the network only through the engine's bridge: of the network layer they
/// may name only the values the bridge's calls and callbacks carry, and the room chat its chat service's client.
/// Checked on the compiled meaning of every name and expression, so a full name or a member chain counts too;
/// a namespace of the network is never imported there.
/// </summary>
public class NetworkBoundaryTests
{
    /// <summary>
    /// Serves both as the assembly name that Collect compares and as the namespace prefix that
    /// IsNetwork tests.
    /// </summary>
    private const string NetworkAssembly = "Zarnith.Network";

    /// <summary>
    /// Matched against the display string of a type's original definition, so entries need the full
    /// namespace and exact case.
    /// </summary>
    private static readonly HashSet<string> SharedTypes =
    [
        "Zarnith.Network.Client.ClientState",
        "Zarnith.Network.Client.ConnectionQuality",
        "Zarnith.Network.Client.DisconnectCause",
        "Zarnith.Network.Client.NetworkPlayer",
        "Zarnith.Network.Client.NetworkRoom",
        "Zarnith.Network.Client.RoomInfo",
        "Zarnith.Network.Client.RoomOptions",
        "Zarnith.Network.Protocol.ErrorCode",
        "Zarnith.Network.Protocol.PropertyTable",
        "Zarnith.Network.Protocol.RpcTarget",
        "Zarnith.Network.Protocol.DisplayText",
    ];

    /// <summary>
    /// Relative to the game folder with forward slashes, the form the test normalizes paths to;
    /// moving the file without changing this makes its chat types violations.
    /// </summary>
    private const string ChatFile = "Scripts/ChatSystem.cs";

    private static readonly HashSet<string> ChatTypes =
    [
        "Zarnith.Network.Chat.ChatClient",
        "Zarnith.Network.Chat.ChatDebugLevel",
        "Zarnith.Network.Chat.ChatDisconnectCause",
        "Zarnith.Network.Chat.ChatResult",
        "Zarnith.Network.Chat.ChatState",
        "Zarnith.Network.Chat.IChatClientListener",
    ];

    // Test support that runs its own server; it moves out of the product into the testing projects.
    private const string TestSupportFile = "Content/Bootstrap/HeadlessMatch.cs";

    private static readonly string[] CheckedFolders = ["Scripts", "Content"];

    private static readonly CSharpParseOptions ParseOptions = new(LanguageVersion.Preview);

    /// <summary>
    /// Runs in a static initializer, so a missing solution file surfaces as a
    /// TypeInitializationException around the DirectoryNotFoundException.
    /// </summary>
    private static readonly string GameFolder = Path.Combine(RepositoryRoot(), "src", "Zarnith.Game");

    // Compiled once for both checks: the game's sources take a few seconds.
    private static readonly Lazy<CSharpCompilation> Game = new(() => CompileGame(GameFolder));

    [Fact]
    public void ScriptsAndContentNameOnlyTheSharedNetworkTypes()
    {
        var compilation = Game.Value;
        // Names that fail to bind have no symbol and would slip through as no violation, so errors
        // must fail the test first. Five are enough for the message.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        Assert.True(errors.Count == 0, "The game's sources must compile for the check to mean anything: " + string.Join("; ", errors));

        // A set, because nested nodes of one expression often mean the same type on the same line;
        // they collapse into one entry.
        var violations = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tree in compilation.SyntaxTrees)
        {
            string file = Path.GetRelativePath(GameFolder, tree.FilePath).Replace('\\', '/');
            // The added slash keeps a sibling such as "ScriptsOld" from matching "Scripts". Files
            // in the game's root, including the synthetic ImplicitUsings.cs, are skipped here.
            if (!CheckedFolders.Any(f => file.StartsWith(f + "/", StringComparison.Ordinal)) || file == TestSupportFile) continue;
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                // Roslyn counts lines from zero, editors from one.
                int line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                // Covers plain namespace imports only. A "using static" resolves to a type rather
                // than a namespace, so the type check below judges it.
                if (node is UsingDirectiveSyntax { Alias: null } import && model.GetSymbolInfo(import.NamespaceOrType).Symbol is INamespaceSymbol ns
                    && IsNetwork(ns.ToDisplayString()))
                    violations.Add($"{file}:{line} imports {ns.ToDisplayString()}");
                foreach (var type in TypesMeantBy(model, node))
                {
                    // The original definition gives all constructions of a generic type the same
                    // name, so one list entry would cover them.
                    string name = type.OriginalDefinition.ToDisplayString();
                    if (SharedTypes.Contains(name) || (file == ChatFile && ChatTypes.Contains(name))) continue;
                    violations.Add($"{file}:{line} {name}");
                }
            }
        }
        Assert.True(violations.Count == 0, "Network types used outside the engine's bridge:\n" + string.Join("\n", violations));
    }

    /// <summary>
    /// The dot matters: "Zarnith.Network.Client" matches, while a namespace like
    /// "Zarnith.Networking" does not.
    /// </summary>
    private static bool IsNetwork(string ns) => ns == NetworkAssembly || ns.StartsWith(NetworkAssembly + ".", StringComparison.Ordinal);

    [Fact]
    public void TheCheckCatchesANetworkTypeReachedThroughTheSessionsClient()
    {
        // The text never writes RoomClient; it is reachable only as the value of net.Client and as
        // the owner of Disconnect. RpcTarget has no import here, so it binds only if a global
        // using in the game's sources supplies it.
        const string source = """
            namespace Zarnith;
            public static class Sneak
            {
                public static void Go(Zarnith.Engine.Networking.NetworkSession net, RpcTarget target) => net.Client.Disconnect();
            }
            """;
        var compilation = Game.Value.AddSyntaxTrees(CSharpSyntaxTree.ParseText(source, ParseOptions, Path.Combine(GameFolder, "Scripts", "Sneak.cs")));
        // AddSyntaxTrees appends, so the last tree is the one just parsed.
        var tree = compilation.SyntaxTrees.Last();
        var model = compilation.GetSemanticModel(tree);
        var named = tree.GetRoot().DescendantNodes().SelectMany(n => TypesMeantBy(model, n)).Select(t => t.ToDisplayString()).ToHashSet();
        Assert.Contains("Zarnith.Network.Client.RoomClient", named);
        Assert.Contains("Zarnith.Network.Protocol.RpcTarget", named);
    }

    /// <summary>The network types a node names, or whose member it uses, or that its value has.</summary>
    private static IEnumerable<ITypeSymbol> TypesMeantBy(SemanticModel model, SyntaxNode node)
    {
        var found = new List<ITypeSymbol>();
        var symbol = model.GetSymbolInfo(node).Symbol;
        // A method, property or field counts as its declaring type, which catches member chains
        // that name no network type. Locals and parameters give the game's own class, which
        // Collect drops.
        if (symbol is ITypeSymbol named) Collect(named, found);
        else if (symbol?.ContainingType is { } owner) Collect(owner, found);
        // Catches values whose type is never written, such as a "var" initialized from a network
        // property.
        if (model.GetTypeInfo(node).Type is { } valueType) Collect(valueType, found);
        return found;
    }

    /// <summary>
    /// Adds network types at any depth: for Dictionary&lt;string, RoomInfo[]&gt; it passes over the
    /// dictionary and string, unwraps the array and adds RoomInfo. Other kinds, such as type
    /// parameters, add nothing.
    /// </summary>
    private static void Collect(ITypeSymbol type, List<ITypeSymbol> found)
    {
        switch (type)
        {
            case IArrayTypeSymbol array:
                Collect(array.ElementType, found);
                break;
            case INamedTypeSymbol named:
                if (named.ContainingAssembly?.Name == NetworkAssembly) found.Add(named);
                foreach (var argument in named.TypeArguments) Collect(argument, found);
                break;
        }
    }

    private static CSharpCompilation CompileGame(string gameFolder)
    {
        // Generated files under obj are left out, so the global usings they would supply are added
        // back as a synthetic tree.
        var trees = Directory.EnumerateFiles(gameFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(gameFolder, f)))
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), ParseOptions, f))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, ParseOptions, Path.Combine(gameFolder, "ImplicitUsings.cs")));
        // The runtime's and the test's own assemblies, which hold the engine and the network; the game's own
        // types come from its sources.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileNameWithoutExtension(p) != "Zarnith.Game")
            .Select(p => MetadataReference.CreateFromFile(p));
        // Nothing is emitted; the compilation only serves diagnostics and semantic models. A
        // library needs no entry point.
        return CSharpCompilation.Create("Zarnith.Game.Boundary", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
    }

    /// <summary>
    /// Only obj and bin directly under the game folder count; a deeper folder of that name is still
    /// compiled.
    /// </summary>
    private static bool IsBuildOutput(string relative) =>
        relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // What the SDK's implicit usings give every project of this repository.
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder; Parent is null at the drive's root, which ends the
        // loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zarnith.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("No Zarnith.sln above " + AppContext.BaseDirectory);
    }
}

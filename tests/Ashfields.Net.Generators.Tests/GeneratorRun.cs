/*
 * Runs the remote-call generator in memory over a source text and hands back its messages, the
 * compiler's messages and the generated code. Compile does the whole run, while Compilation, Tree
 * and Driver are open to tests that need to run the driver more than once.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Ashfields.Net.Generators.Tests;

/// <summary>Compiles a source against the network layer with the remote-call generator, as the build does.</summary>
static class GeneratorRun
{
    static readonly ImmutableArray<MetadataReference> references = LoadReferences();

    static ImmutableArray<MetadataReference> LoadReferences()
    {
        // The runtime's own list of platform assemblies; it may already hold the two added below,
        // hence the Distinct.
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(NetworkBehaviour).Assembly.Location);
        paths.Add(typeof(Ashfields.Engine.Core.Behaviour).Assembly.Location);
        return [.. paths.Distinct().Select(p => MetadataReference.CreateFromFile(p))];
    }

    public sealed record Result(ImmutableArray<Diagnostic> FromGenerator, ImmutableArray<Diagnostic> FromCompiler, ImmutableArray<string> Generated)
    {
        /// <summary>
        /// Warnings count as errors here, so generated code that merely warns fails a test too.
        /// </summary>
        public IEnumerable<Diagnostic> Errors => FromGenerator.Concat(FromCompiler).Where(d => d.Severity >= DiagnosticSeverity.Warning);

        public string Describe() => string.Join("\n", FromGenerator.Concat(FromCompiler).Select(d => d.ToString()));
    }

    /// <summary>
    /// Shared by the trees and the driver, because a compilation rejects trees of differing
    /// language versions.
    /// </summary>
    static readonly CSharpParseOptions parseOptions = new(LanguageVersion.Latest);

    public static CSharpCompilation Compilation(string source) => CSharpCompilation.Create(
        "Game",
        [Tree(source, "Game.cs")],
        references,
        new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

    public static SyntaxTree Tree(string source, string path) => CSharpSyntaxTree.ParseText(source, parseOptions, path);

    /// <summary>A driver that records why each step ran, as the IDE's driver keeps between edits.</summary>
    public static GeneratorDriver Driver() => CSharpGeneratorDriver.Create(
        [new RemoteCallGenerator().AsSourceGenerator()],
        parseOptions: parseOptions,
        driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));

    public static Result Compile(string source)
    {
        var compilation = Compilation(source);
        // The output compilation holds the source plus the generated trees, so its diagnostics
        // cover both.
        var driver = Driver().RunGeneratorsAndUpdateCompilation(compilation, out var output, out var fromGenerator);
        var generated = driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()).ToImmutableArray();
        return new Result(fromGenerator, output.GetDiagnostics(), generated);
    }
}

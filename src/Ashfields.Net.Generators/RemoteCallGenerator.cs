/*
 * Finds methods marked with one of three remote call attributes and adds one source file for each
 * class with a usable call. Initialize builds a pipeline per attribute, in which
 * RemoteCallParser.Parse turns a method into a MethodResult, and joins the three into one array.
 * Write needs that whole array, because a repeated name or hash shows only when a class's commands
 * and RPCs are seen together.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Ashfields.Net.Generators;

/// <summary>
/// Turns the methods of a partial NetworkBehaviour marked [Command], [ClientRpc] or [TargetRpc] into typed
/// senders (SendCmdX, CallRpcX, CallTargetX), a bounded reader per call and the type's dispatch table, so a
/// call with the wrong argument types does not compile.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class RemoteCallGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var commands = Marked(context, RemoteCallParser.CommandAttribute, CallKind.Command);
        var rpcs = Marked(context, RemoteCallParser.ClientRpcAttribute, CallKind.ClientRpc);
        var targets = Marked(context, RemoteCallParser.TargetRpcAttribute, CallKind.TargetRpc);
        // Combine nests its pairs: Left.Left holds the commands, Left.Right the client RPCs and
        // Right the target RPCs.
        var all = commands.Combine(rpcs).Combine(targets)
            .Select(static (parts, _) => parts.Left.Left.AddRange(parts.Left.Right).AddRange(parts.Right));
        context.RegisterSourceOutput(all, static (output, results) => Write(output, results));
    }

    /// <summary>
    /// The syntax filter must stay as narrow as this, since Parse casts the node to
    /// MethodDeclarationSyntax.
    /// </summary>
    static IncrementalValueProvider<ImmutableArray<MethodResult>> Marked(IncrementalGeneratorInitializationContext context, string attribute, CallKind kind) =>
        context.SyntaxProvider.ForAttributeWithMetadataName(
            attribute,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.MethodDeclarationSyntax,
            (ctx, cancel) => RemoteCallParser.Parse(ctx, kind, cancel))
        .Collect();

    static void Write(SourceProductionContext output, ImmutableArray<MethodResult> results)
    {
        // a class-level problem comes once per marked method: say it once
        var said = new HashSet<DiagnosticInfo>();
        foreach (var problem in results.SelectMany(r => r.Diagnostics))
        {
            if (said.Add(problem))
            {
                output.ReportDiagnostic(problem.ToDiagnostic());
            }
        }
        // Calls parsed apart fall into one group because ClassModel compares by content. Ordinal
        // order keeps the output independent of culture.
        var byClass = results.Where(r => r.Call != null).Select(r => r.Call!)
            .GroupBy(c => c.Class)
            .OrderBy(g => g.Key.FullName, System.StringComparer.Ordinal);
        foreach (var group in byClass)
        {
            var calls = new List<CallModel>();
            var byHash = new Dictionary<uint, string>();
            // Source order decides which of two clashing calls is kept: the earlier one, while the
            // later gets the error.
            foreach (var call in group.OrderBy(c => c.Location?.Path, System.StringComparer.Ordinal).ThenBy(c => c.Location?.Span.Start ?? 0))
            {
                // the wire carries the name's hash, so two names must not share one either
                if (byHash.TryGetValue(WireHash.Of(call.Method), out string? known))
                {
                    var problem = known == call.Method
                        ? new DiagnosticInfo(Diagnostics.DuplicateName, call.Location, new EquatableArray<string>([Short(group.Key), call.Method]))
                        : new DiagnosticInfo(Diagnostics.HashClash, call.Location, new EquatableArray<string>([Short(group.Key), known, call.Method]));
                    output.ReportDiagnostic(problem.ToDiagnostic());
                    continue;
                }
                byHash[WireHash.Of(call.Method)] = call.Method;
                calls.Add(call);
            }
            // A hint name allows few characters, so "global::Game.Box<T>" becomes "Game.Box_T_".
            string hint = new string(group.Key.FullName.Replace("global::", "").Select(c => char.IsLetterOrDigit(c) || c == '.' ? c : '_').ToArray());
            output.AddSource(hint + ".RemoteCalls.g.cs", RemoteCallEmitter.Emit(group.Key, calls));
        }
    }

    static string Short(ClassModel type) => type.FullName.Substring(type.FullName.LastIndexOf('.') + 1);
}

/*
 * Checks a marked method against what can be sent over the network and builds its CallModel only
 * when nothing is wrong. Parse passes one problem list through the checks of the type, the
 * method's shape, the attribute's limits and each parameter, and carries on after a failure so
 * that the user sees the problems together. Symbols and syntax are reduced to strings, flags,
 * numbers and LocationInfo before they leave, because the generator compares results between runs
 * and symbols would tie them to one compilation.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Ashfields.Net.Generators;

/// <summary>Reads one marked method into a call model, or into the messages that say why it cannot be one.</summary>
static class RemoteCallParser
{
    public const string Namespace = "Ashfields.Net";
    public const string CommandAttribute = Namespace + ".CommandAttribute";
    public const string ClientRpcAttribute = Namespace + ".ClientRpcAttribute";
    public const string TargetRpcAttribute = Namespace + ".TargetRpcAttribute";

    /// <summary>
    /// DeclaredInBase compares these with an attribute class's ToDisplayString(), which has the
    /// namespace but no "global::" prefix.
    /// </summary>
    static readonly string[] attributeNames = [CommandAttribute, ClientRpcAttribute, TargetRpcAttribute];

    /// <summary>
    /// Types are written in full, as in "global::System.Numerics.Vector3", so generated code does
    /// not depend on using directives. The added option keeps the question mark of "string?".
    /// </summary>
    static readonly SymbolDisplayFormat typeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>
    /// Gives either a call without messages or messages without a call. A method marked as both
    /// command and RPC is parsed once for each kind, and RemoteCallGenerator.Write then reports the
    /// second as a duplicate name.
    /// </summary>
    public static MethodResult Parse(GeneratorAttributeSyntaxContext context, CallKind kind, CancellationToken cancel)
    {
        var method = (IMethodSymbol)context.TargetSymbol;
        var type = method.ContainingType;
        var here = ((MethodDeclarationSyntax)context.TargetNode).Identifier.GetLocation();
        var problems = new List<DiagnosticInfo>();
        cancel.ThrowIfCancellationRequested();

        if (!DerivesFromBehaviour(type))
        {
            problems.Add(DiagnosticInfo.Create(Diagnostics.NotBehaviour, here, type.Name, method.Name));
        }
        // The problem is placed on the type, not the method, so that each marked method of a class
        // yields an equal DiagnosticInfo and Write can report it once.
        foreach (var outer in Enclosing(type))
        {
            if (!IsPartial(outer, cancel))
            {
                problems.Add(DiagnosticInfo.Create(Diagnostics.NotPartial, outer.Locations.FirstOrDefault(), outer.Name));
            }
        }
        CheckShape(method, here, problems);
        // Looks at base classes only; two calls of one name in the same class are found in
        // RemoteCallGenerator.Write.
        if (DeclaredInBase(type, method.Name))
        {
            problems.Add(DiagnosticInfo.Create(Diagnostics.DuplicateName, here, type.Name, method.Name));
        }

        var attribute = context.Attributes[0];
        bool requiresAuthority = true;
        // Null means that the attribute sets no limit of its own.
        int? maxString = null;
        int? maxBytes = null;
        foreach (var named in attribute.NamedArguments)
        {
            // A value of another type, as in code that does not compile yet, matches no case and
            // leaves the default in place.
            switch (named.Key)
            {
                case "RequiresAuthority" when named.Value.Value is bool b:
                    requiresAuthority = b;
                    break;
                case "MaxStringLength" when named.Value.Value is int n:
                    maxString = CheckLimit(named.Key, method, n, here, problems);
                    break;
                case "MaxBytesLength" when named.Value.Value is int n:
                    maxBytes = CheckLimit(named.Key, method, n, here, problems);
                    break;
            }
        }

        var parameters = new List<ParamModel>();
        bool takesSender = false;
        for (int i = 0; i < method.Parameters.Length; i++)
        {
            var p = method.Parameters[i];
            var at = p.Locations.FirstOrDefault() ?? here;
            if (IsNamed(p.Type, Namespace, "NetworkConnection"))
            {
                // In a command (int slot, NetworkConnection? sender) the connection is at index 1
                // of 2 and is accepted; with the two swapped it is at index 0 and is reported.
                if (kind == CallKind.Command && i == method.Parameters.Length - 1)
                {
                    takesSender = true;
                    RequireNullable(p, method, "the server's own commands have no connection when it runs without a local client", at, problems);
                }
                else
                {
                    problems.Add(DiagnosticInfo.Create(Diagnostics.MisplacedSender, at, method.Name, p.Name));
                }
                // The connection does not become a ParamModel, as it is not sent as an argument;
                // takesSender records it instead.
                continue;
            }
            string? wire = WireName(p.Type);
            if (wire == null)
            {
                problems.Add(DiagnosticInfo.Create(Diagnostics.UnsupportedType, at, p.Name, method.Name, p.Type.ToDisplayString()));
                continue;
            }
            if (wire == "Identity")
            {
                RequireNullable(p, method, "an object that is gone or was never given arrives as null", at, problems);
            }
            // an object reference is nullable in the generated code even where the source has no annotations
            string typeText = wire == "Identity" ? "global::Ashfields.Net.NetworkIdentity?" : p.Type.ToDisplayString(typeFormat);
            parameters.Add(new ParamModel(Escape(p.Name), typeText, wire));
        }

        // One problem withholds the whole call, but the class's other calls are still generated.
        if (problems.Count > 0)
        {
            return new MethodResult(null, new EquatableArray<DiagnosticInfo>(problems.ToArray()));
        }
        // The authority flag is false for both RPC kinds, whatever their attribute says.
        var model = new CallModel(
            ClassOf(type),
            method.Name,
            kind,
            kind == CallKind.Command && requiresAuthority,
            maxString,
            maxBytes,
            Access(method.DeclaredAccessibility),
            new EquatableArray<ParamModel>(parameters.ToArray()),
            takesSender,
            LocationInfo.From(here));
        // The default array stands for no messages: EquatableArray reads its null field as empty.
        return new MethodResult(model, default);
    }

    /// <summary>
    /// The first matching arm wins, so a method gets at most one shape message: a static method
    /// that returns int is reported only as static. Each text continues the sentence that BadShape
    /// begins with the method's name.
    /// </summary>
    static void CheckShape(IMethodSymbol method, Location here, List<DiagnosticInfo> problems)
    {
        string? why = method switch
        {
            { IsStatic: true } => "is static: it must be a method of the object",
            { ReturnsVoid: false } => "returns a value: nothing comes back over the wire, so it must return void",
            { IsGenericMethod: true } => "is generic: its argument types must be fixed",
            _ => method.Parameters.FirstOrDefault(p => p.RefKind != RefKind.None) is { } byRef
                ? $"takes '{byRef.Name}' by reference: arguments travel by value"
                : null,
        };
        if (why != null)
        {
            problems.Add(DiagnosticInfo.Create(Diagnostics.BadShape, here, method.Name, why));
        }
    }

    /// <summary>
    /// Accepts 1 to 65535; 0 and 65536 are reported. The value is returned even then, which does no
    /// harm because the added problem makes Parse drop the model.
    /// </summary>
    static int? CheckLimit(string what, IMethodSymbol method, int value, Location here, List<DiagnosticInfo> problems)
    {
        if (value is < 1 or > ushort.MaxValue)
        {
            problems.Add(DiagnosticInfo.Create(Diagnostics.BadLimit, here, what, method.Name, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        return value;
    }

    /// <summary>
    /// The type's bare name goes into the message, which then suggests a declaration such as
    /// "NetworkIdentity?".
    /// </summary>
    static void RequireNullable(IParameterSymbol p, IMethodSymbol method, string why, Location at, List<DiagnosticInfo> problems)
    {
        // in code without nullable annotations there is nothing to ask for
        if (p.NullableAnnotation == NullableAnnotation.NotAnnotated)
        {
            problems.Add(DiagnosticInfo.Create(Diagnostics.MustBeNullable, at, p.Name, method.Name, why, p.Type.Name));
        }
    }

    /// <summary>The reader and writer suffix of a type that can travel (NetReader.ReadX, NetWriter.WriteX), or null.</summary>
    static string? WireName(ITypeSymbol type) => type.SpecialType switch
    {
        SpecialType.System_Byte => "Byte",
        SpecialType.System_SByte => "SByte",
        SpecialType.System_Boolean => "Bool",
        SpecialType.System_Int16 => "Short",
        SpecialType.System_UInt16 => "UShort",
        SpecialType.System_Int32 => "Int",
        SpecialType.System_UInt32 => "UInt",
        SpecialType.System_Int64 => "Long",
        SpecialType.System_UInt64 => "ULong",
        SpecialType.System_Single => "Float",
        SpecialType.System_Double => "Double",
        SpecialType.System_String => "String",
        _ => type switch
        {
            IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte } => "Bytes",
            _ when IsNamed(type, "System.Numerics", "Vector3") => "Vector3",
            _ when IsNamed(type, "System.Numerics", "Quaternion") => "Quaternion",
            _ when IsNamed(type, Namespace, "NetworkIdentity") => "Identity",
            _ => null,
        },
    };

    /// <summary>
    /// Matches by name and namespace text, so no symbol has to be looked up in the compilation
    /// first. Generic types do not match.
    /// </summary>
    static bool IsNamed(ITypeSymbol type, string ns, string name) =>
        type is INamedTypeSymbol { IsGenericType: false } named && named.Name == name && named.ContainingNamespace.ToDisplayString() == ns;

    /// <summary>
    /// Starts at the base type, so NetworkBehaviour itself does not count as derived.
    /// </summary>
    static bool DerivesFromBehaviour(INamedTypeSymbol type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (IsNamed(t, Namespace, "NetworkBehaviour"))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A base class (in this project or a referenced one) already declares a call of this name.</summary>
    static bool DeclaredInBase(INamedTypeSymbol type, string name)
    {
        // GetMembers returns only what a type declares itself, hence the climb, which ends at
        // NetworkBehaviour or at the top of the chain. A base method of the same name without a
        // remote call attribute is no clash.
        for (var t = type.BaseType; t != null && !IsNamed(t, Namespace, "NetworkBehaviour"); t = t.BaseType)
        {
            foreach (var member in t.GetMembers(name))
            {
                if (member.GetAttributes().Any(a => attributeNames.Contains(a.AttributeClass?.ToDisplayString())))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The type itself, then each type it is nested in, innermost first.</summary>
    static IEnumerable<INamedTypeSymbol> Enclosing(INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.ContainingType)
        {
            yield return t;
        }
    }

    /// <summary>
    /// One declaration with the modifier is enough here; the compiler itself rejects a type whose
    /// other declarations lack it.
    /// </summary>
    static bool IsPartial(INamedTypeSymbol type, CancellationToken cancel) =>
        type.DeclaringSyntaxReferences.Any(r => r.GetSyntax(cancel) is TypeDeclarationSyntax d && d.Modifiers.Any(SyntaxKind.PartialKeyword));

    static ClassModel ClassOf(INamedTypeSymbol type)
    {
        // Reversed to outermost first, the order in which nested declarations open: "partial class
        // Outer", then "partial class Inner<T>".
        var declarations = Enclosing(type).Reverse().Select(Declaration).ToArray();
        // The global namespace has no name to declare, so it becomes null.
        string? ns = type.ContainingNamespace.IsGlobalNamespace ? null : type.ContainingNamespace.ToDisplayString();
        return new ClassModel(type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat), ns, new EquatableArray<string>(declarations));
    }

    /// <summary>
    /// Parts of a partial type must agree on keyword and type parameter names, while modifiers,
    /// base types and constraints may be left to the user's part. A record struct Hit&lt;T&gt;
    /// gives "partial record struct Hit&lt;T&gt;".
    /// </summary>
    static string Declaration(INamedTypeSymbol type)
    {
        string keyword = (type.IsRecord ? "record " : "") + (type.TypeKind == TypeKind.Struct ? "struct" : type.TypeKind == TypeKind.Interface ? "interface" : "class");
        string parameters = type.TypeParameters.Length == 0 ? "" : "<" + string.Join(", ", type.TypeParameters.Select(t => t.Name)) + ">";
        return $"partial {keyword} {type.Name}{parameters}";
    }

    /// <summary>
    /// The two mixed levels are easily swapped: "protected internal" is the union of both, "private
    /// protected" their intersection.
    /// </summary>
    static string Access(Accessibility accessibility) => accessibility switch
    {
        Accessibility.Public => "public",
        Accessibility.Internal => "internal",
        Accessibility.Protected => "protected",
        Accessibility.ProtectedOrInternal => "protected internal",
        Accessibility.ProtectedAndInternal => "private protected",
        _ => "private",
    };

    static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) == SyntaxKind.None ? name : "@" + name;
}

using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Ashfields.Game.Tests.Languages;

/// <summary>
/// Finds written-out words that reach the player without the language table. A place is shown to the
/// player when it is an argument given to a parameter named for a shown text (<c>text</c>, <c>title</c>,
/// <c>message</c>, ...) of a method the game or the UI toolkits declare (a label's or a button's text, a
/// question box, an info line, an immediate-GUI label), or the right side of an assignment to a shown text
/// (<c>Value</c>, <c>Text</c>, <c>ActiveText</c>, ...). What flows into such a place is read through
/// concatenation, conditionals, parentheses and the text parts of an interpolation, not into calls (a
/// <c>Text("key")</c> is the table). A literal counts when it holds a letter and is not a table key; log
/// lines, object names and keys are never in those places. A text kept in a variable first is not followed.
/// </summary>
sealed class ShownLiterals
{
    /// <summary>Parameters that take a text the player reads.</summary>
    static readonly HashSet<string> ShownParameters = new(StringComparer.Ordinal) { "text", "title", "subtitle", "caption", "message", "header", "info", "hint", "button", "reason" };

    /// <summary>Members whose value is shown as it is.</summary>
    static readonly HashSet<string> ShownMembers = new(StringComparer.Ordinal) { "Value", "Text", "text", "ActiveText", "Title", "Header", "Hint" };

    /// <summary>Every declared method by name: for each overload, its parameter names and how many are required.</summary>
    readonly Dictionary<string, List<(string type, string[] names, int required)>> methods = new(StringComparer.Ordinal);
    readonly HashSet<string> types = new(StringComparer.Ordinal);

    /// <summary>Learns the methods declared in <paramref name="source"/>, so calls to them are read by parameter.</summary>
    public void Declare(string source)
    {
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        foreach (var type in root.DescendantNodes().OfType<BaseTypeDeclarationSyntax>())
        {
            types.Add(type.Identifier.Text);
        }
        foreach (var method in root.DescendantNodes().OfType<MethodDeclarationSyntax>())
        {
            var parameters = method.ParameterList.Parameters;
            var names = parameters.Select(p => p.Identifier.Text).ToArray();
            int required = parameters.Count(p => p.Default == null && !p.Modifiers.Any(SyntaxKind.ParamsKeyword));
            if (!methods.TryGetValue(method.Identifier.Text, out var overloads))
            {
                methods[method.Identifier.Text] = overloads = [];
            }
            overloads.Add((DeclaringType(method), names, required));
        }
    }

    /// <summary>The shown words of <paramref name="source"/>, by line.</summary>
    public IEnumerable<(int line, string text)> In(string source)
    {
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        foreach (var node in root.DescendantNodes())
        {
            IEnumerable<ExpressionSyntax> shown = node switch
            {
                InvocationExpressionSyntax call => ShownArguments(call),
                AssignmentExpressionSyntax { Left: var left, Right: var right } when ShownMembers.Contains(MemberName(left)) => [right],
                _ => [],
            };
            foreach (var expression in shown)
            {
                foreach (var (token, text) in Words(expression))
                {
                    yield return (token.GetLocation().GetLineSpan().StartLinePosition.Line + 1, text);
                }
            }
        }
    }

    IEnumerable<ExpressionSyntax> ShownArguments(InvocationExpressionSyntax call)
    {
        // a call on a type name (UiKit.Label) is that type's method; a plain call is the calling type's own
        var (name, type) = call.Expression switch
        {
            MemberAccessExpressionSyntax { Expression: IdentifierNameSyntax receiver, Name: var method } when types.Contains(receiver.Identifier.Text) => (method.Identifier.Text, receiver.Identifier.Text),
            MemberAccessExpressionSyntax { Name: var method } => (method.Identifier.Text, null),
            IdentifierNameSyntax method => (method.Identifier.Text, DeclaringType(call)),
            _ => ("", null),
        };
        if (!methods.TryGetValue(name, out var all))
        {
            yield break;
        }
        var overloads = type != null && all.Any(o => o.type == type) ? all.Where(o => o.type == type).ToList() : all;
        var arguments = call.ArgumentList.Arguments;
        for (int i = 0; i < arguments.Count; i++)
        {
            var argument = arguments[i];
            string? named = argument.NameColon?.Name.Identifier.Text;
            bool shown = overloads.Any(o => arguments.Count >= o.required && arguments.Count <= o.names.Length
                && ShownParameters.Contains(named ?? o.names[i]));
            if (shown)
            {
                yield return argument.Expression;
            }
        }
    }

    static string DeclaringType(SyntaxNode node) => node.Ancestors().OfType<BaseTypeDeclarationSyntax>().FirstOrDefault()?.Identifier.Text ?? "";

    static string MemberName(ExpressionSyntax target) => target switch
    {
        MemberAccessExpressionSyntax access => access.Name.Identifier.Text,
        IdentifierNameSyntax name => name.Identifier.Text,
        _ => "",
    };

    /// <summary>The literal texts with words that flow into <paramref name="expression"/> unchanged.</summary>
    static IEnumerable<(SyntaxNode at, string text)> Words(ExpressionSyntax expression)
    {
        switch (expression)
        {
            case LiteralExpressionSyntax literal when literal.IsKind(SyntaxKind.StringLiteralExpression):
                if (HasWords(literal.Token.ValueText))
                {
                    yield return (literal, literal.Token.ValueText);
                }
                break;
            case InterpolatedStringExpressionSyntax interpolated:
                var text = string.Concat(interpolated.Contents.OfType<InterpolatedStringTextSyntax>().Select(t => t.TextToken.ValueText));
                if (HasWords(text))
                {
                    yield return (interpolated, text);
                }
                break;
            case BinaryExpressionSyntax binary when binary.IsKind(SyntaxKind.AddExpression) || binary.IsKind(SyntaxKind.CoalesceExpression):
                foreach (var w in Words(binary.Left).Concat(Words(binary.Right)))
                {
                    yield return w;
                }
                break;
            case ConditionalExpressionSyntax conditional:
                foreach (var w in Words(conditional.WhenTrue).Concat(Words(conditional.WhenFalse)))
                {
                    yield return w;
                }
                break;
            case ParenthesizedExpressionSyntax parenthesized:
                foreach (var w in Words(parenthesized.Expression))
                {
                    yield return w;
                }
                break;
        }
    }

    static bool HasWords(string text) => text.Any(char.IsLetter) && !IsKey(text);

    /// <summary>"menu.single", "hud.revive": lower-case words joined by dots.</summary>
    static bool IsKey(string text) =>
        text.Contains('.') && text.All(c => c is (>= 'a' and <= 'z') or '_' or '.') && !text.StartsWith('.') && !text.EndsWith('.');
}

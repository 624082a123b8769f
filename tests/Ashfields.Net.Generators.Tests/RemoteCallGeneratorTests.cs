/*
 * Tests the remote-call generator from four sides: valid declarations compile without a warning,
 * wrong calls fail in the compiler, wrong declarations get the generator's own message, and an
 * unrelated edit reuses earlier output. Sources are strings that start with the shared usings and
 * go through GeneratorRun.Compile, whose result keeps generator and compiler messages apart. The
 * caching test instead runs one driver twice, since the reuse it checks lives in the driver's
 * state.
 */
using Microsoft.CodeAnalysis;

namespace Ashfields.Net.Generators.Tests;

public sealed class RemoteCallGeneratorTests
{
    /// <summary>
    /// The blank last line makes the text end in a line break, so whatever is appended starts on
    /// the third line, index 2 when counted from zero. The misuse test relies on that number.
    /// </summary>
    const string Usings = """
        using System.Numerics;
        using Ashfields.Net;

        """;

    /// <summary>Every argument type, a sender, parameters named like a keyword or like the target, nesting, a generic class and a derived class.</summary>
    const string WellFormed = Usings + """
        namespace Game;

        public partial class Pack : NetworkBehaviour
        {
            [Command(RequiresAuthority = false, MaxStringLength = 64, MaxBytesLength = 16)]
            void CmdEverything(byte a, sbyte b, bool c, short d, ushort e, int f, uint g, long h, ulong i, float j, double k,
                string l, Vector3 m, Quaternion n, byte[] o, NetworkIdentity? p, NetworkConnection? sender) { }

            [Command]
            void CmdNothing() { }

            [ClientRpc]
            public void RpcNamed(string @class) { }

            [TargetRpc]
            protected void TargetHint(int code) { }

            [TargetRpc]
            void TargetAim(NetworkIdentity? target) { }

            public void Use(NetworkConnection someone)
            {
                SendCmdEverything(1, -1, true, 2, 3, 4, 5, 6, 7, 1.5f, 2.5, "x", Vector3.One, Quaternion.Identity, [1], null);
                SendCmdNothing();
                CallRpcNamed("all");
                CallRpcNamed(someone, "one");
                CallTargetHint(someone, 7);
                CallTargetAim(someone, null);
            }
        }

        public partial class Heavy : Pack
        {
            [Command]
            void CmdLift(float weight) { }

            public void Lift() { SendCmdLift(2f); CallRpcNamed("from the base"); }
        }

        public static partial class Outer
        {
            public partial class Inner<T> : NetworkBehaviour
            {
                [ClientRpc]
                void RpcPing(int n) { }

                public void Ping() => CallRpcPing(1);
            }
        }
        """;

    [Fact]
    public void Well_formed_calls_of_every_kind_and_argument_type_compile_without_a_message()
    {
        var result = GeneratorRun.Compile(WellFormed);

        // Errors includes warnings, so a nullable warning inside the generated code fails this as
        // well.
        Assert.True(!result.Errors.Any(), result.Describe());
        // Three classes declare calls: Pack, Heavy and Inner. Outer only encloses one and adds
        // nothing to the count.
        Assert.Equal(3, result.Generated.Length);
    }

    [Fact]
    public void Code_without_nullable_annotations_gets_calls_that_compile_cleanly()
    {
        // The directive overrides the nullable context that the compilation enables, so the
        // parameters carry no annotation at all. SendCmdPoint takes three arguments for four
        // parameters, because the sender is not passed by the caller, and each of the three may be
        // null without a warning.
        var result = GeneratorRun.Compile(Usings + """
            #nullable disable
            public partial class Old : NetworkBehaviour
            {
                [Command] void CmdPoint(NetworkIdentity target, string name, byte[] data, NetworkConnection sender) { }
                [TargetRpc] void TargetShow(NetworkIdentity what) { }

                void Use(NetworkConnection someone)
                {
                    SendCmdPoint(null, null, null);
                    CallTargetShow(someone, null);
                }
            }
            """);

        Assert.True(!result.Errors.Any(), result.Describe());
    }

    /// <summary>
    /// The codes tell the failures apart: 300 is a constant outside byte's range and does not
    /// convert (CS1503), a missing argument gives CS7036, one too many CS1501, and a method that
    /// was never generated CS0103.
    /// </summary>
    [Theory]
    [InlineData("a string for a byte", "SendCmdHit(\"ten\");", "CS1503")]
    [InlineData("an int that is no byte", "SendCmdHit(300);", "CS1503")]
    [InlineData("a missing argument", "SendCmdHit();", "CS7036")]
    [InlineData("an argument too many", "SendCmdHit(1, 2);", "CS1501")]
    [InlineData("an identity for a position", "CallRpcPlace(Identity);", "CS1503")]
    [InlineData("a target call without its target", "CallTargetTell(\"hi\");", "CS7036")]
    [InlineData("a call that is not declared", "SendCmdHeal(5);", "CS0103")]
    public void A_call_with_the_wrong_arguments_does_not_compile(string what, string call, string error)
    {
        // With two dollar signs, single braces are plain C# text and only the doubled ones insert
        // the call under test.
        var result = GeneratorRun.Compile(Usings + $$"""
            public partial class Crate : NetworkBehaviour
            {
                [Command] void CmdHit(byte damage) { }
                [ClientRpc] void RpcPlace(Vector3 spot) { }
                [TargetRpc] void TargetTell(string text) { }

                void Slip() { {{call}} }
            }
            """);

        // The declarations are valid, so the generator must stay silent and leave the wrong call
        // to the compiler.
        Assert.Empty(result.FromGenerator);
        // Other compiler errors may appear beside the expected one; the label in 'what' names the
        // failing row.
        Assert.True(result.FromCompiler.Any(d => d.Id == error && d.Severity == DiagnosticSeverity.Error), $"{what}: {result.Describe()}");
    }

    /// <summary>
    /// Each row holds a label, a source and the expected message id. Keep a source on one line,
    /// since the test expects the message on the first line after the usings. The clash row works
    /// only while CmdpAZo and CmdHcna have the same wire hash; a change to the hash needs a new
    /// pair of names.
    /// </summary>
    public static TheoryData<string, string, string> Misuses => new()
    {
        { "class not partial", "public class Crate : NetworkBehaviour { [Command] void CmdHit(byte d) { } }", "ASHNET001" },
        { "outer class not partial", "public static class Outer { public partial class Crate : NetworkBehaviour { [Command] void CmdHit(byte d) { } } }", "ASHNET001" },
        { "not a behaviour", "public partial class Crate { [Command] void CmdHit(byte d) { } }", "ASHNET002" },
        { "a list argument", "public partial class Crate : NetworkBehaviour { [Command] void CmdHit(System.Collections.Generic.List<int> d) { } }", "ASHNET003" },
        { "a decimal argument", "public partial class Crate : NetworkBehaviour { [ClientRpc] void RpcPay(decimal d) { } }", "ASHNET003" },
        { "an int array argument", "public partial class Crate : NetworkBehaviour { [ClientRpc] void RpcMany(int[] d) { } }", "ASHNET003" },
        { "a sender on a remote call", "public partial class Crate : NetworkBehaviour { [ClientRpc] void RpcSay(string t, NetworkConnection? c) { } }", "ASHNET004" },
        { "a sender that is not last", "public partial class Crate : NetworkBehaviour { [Command] void CmdSay(NetworkConnection? c, string t) { } }", "ASHNET004" },
        { "a returned value", "public partial class Crate : NetworkBehaviour { [Command] int CmdHit(byte d) => d; }", "ASHNET005" },
        { "a static method", "public partial class Crate : NetworkBehaviour { [Command] static void CmdHit(byte d) { } }", "ASHNET005" },
        { "an argument by reference", "public partial class Crate : NetworkBehaviour { [Command] void CmdHit(ref byte d) { } }", "ASHNET005" },
        { "a generic method", "public partial class Crate : NetworkBehaviour { [Command] void CmdHit<T>(byte d) { } }", "ASHNET005" },
        { "a string limit of 0", "public partial class Crate : NetworkBehaviour { [Command(MaxStringLength = 0)] void CmdSay(string t) { } }", "ASHNET006" },
        { "a byte limit over the wire's", "public partial class Crate : NetworkBehaviour { [ClientRpc(MaxBytesLength = 70000)] void RpcData(byte[] b) { } }", "ASHNET006" },
        { "an overloaded call", "public partial class Crate : NetworkBehaviour { [Command] void CmdHit(byte d) { } [Command] void CmdHit(int d) { } }", "ASHNET007" },
        { "names whose wire hashes clash", "public partial class Crate : NetworkBehaviour { [Command] void CmdpAZo() { } [Command] void CmdHcna() { } }", "ASHNET009" },
        { "a call its base declares", "public partial class Crate : NetworkBehaviour { [Command] void CmdHit(byte d) { } } public partial class Box : Crate { [Command] void CmdHit(byte d) { } }", "ASHNET007" },
        { "an object that cannot be null", "public partial class Crate : NetworkBehaviour { [Command] void CmdPoint(NetworkIdentity target) { } }", "ASHNET008" },
        { "a sender that cannot be null", "public partial class Crate : NetworkBehaviour { [Command] void CmdSay(string t, NetworkConnection c) { } }", "ASHNET008" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_gets_a_clear_message_at_its_place_and_no_broken_code(string what, string source, string id)
    {
        var result = GeneratorRun.Compile(Usings + source);

        var found = result.FromGenerator.Where(d => d.Id == id).ToList();
        // Exactly one message with this id is allowed, so two overloads of CmdHit must be reported
        // once and not once per method. Messages with other ids are not counted, only shown when
        // the check fails.
        Assert.True(found.Count == 1, $"{what}: {result.Describe()}");
        Assert.Equal(DiagnosticSeverity.Error, found[0].Severity);
        // the message points at the declaration, on the line after the usings
        var place = found[0].Location.GetLineSpan();
        Assert.Equal(("Game.cs", 2), (place.Path, place.StartLinePosition.Line));
        // the generator writes nothing for a call it refused, so the only compiler errors are the user's own
        Assert.False(result.FromCompiler.Any(d => d.Location.SourceTree?.FilePath.EndsWith(".g.cs", StringComparison.Ordinal) == true), result.Describe());
    }

    [Fact]
    public void A_message_names_the_parameter_its_type_and_what_travels_instead()
    {
        var result = GeneratorRun.Compile(Usings + "public partial class Crate : NetworkBehaviour { [Command] void CmdPay(decimal amount) { } }");

        // Requires a single message of any id or severity; the invariant culture keeps its text
        // the same on every machine.
        var message = Assert.Single(result.FromGenerator).GetMessage(System.Globalization.CultureInfo.InvariantCulture);
        // The full text is compared, so a new argument type that joins the generator's list must
        // be added here too.
        Assert.Equal("Parameter 'amount' of 'CmdPay' has the type 'decimal', which cannot travel over the network; use byte, sbyte, bool, short, ushort, int, uint, long, ulong, float, double, string, Vector3, Quaternion, byte[] or NetworkIdentity", message);
    }

    [Fact]
    public void An_edit_elsewhere_does_not_write_the_calls_again()
    {
        var compilation = GeneratorRun.Compilation(WellFormed);
        // The first run fills the cache. Drivers are immutable, so the state is in the returned
        // driver, and the second run must start from that one.
        var driver = GeneratorRun.Driver().RunGenerators(compilation, TestContext.Current.CancellationToken);

        // a keystroke in another file: the declared calls are what they were
        var edited = compilation.AddSyntaxTrees(GeneratorRun.Tree("namespace Game; static class Other { const int X = 1; }", "Other.cs"));
        // Single holds because the driver is created with one generator.
        var run = driver.RunGenerators(edited, TestContext.Current.CancellationToken).GetRunResult().Results.Single();

        // These steps are recorded only because GeneratorRun.Driver turns step tracking on.
        var outputs = run.TrackedOutputSteps.SelectMany(step => step.Value).SelectMany(s => s.Outputs).ToList();
        // Needed because Assert.All passes on an empty list, which would hide a run that tracked
        // nothing.
        Assert.NotEmpty(outputs);
        // Cached means the step's input was equal to the last run's and the step did not run. A
        // step that ran again and produced an equal result would report Unchanged and fail, so
        // what the generator passes to its output step has to compare equal across compilations.
        Assert.All(outputs, o => Assert.Equal(IncrementalStepRunReason.Cached, o.Reason));
    }
}

// Argument packs of remote calls, from none to ten arguments. Each pack is a struct, so sending a call
// allocates nothing, and its static members give the pack's signature and reader without reflection.

namespace Ashfields.Net;

/// <summary>The arguments of one remote call as the sessions see them: written, or handed to a handler in place.</summary>
interface IRemoteArgs<TSelf> where TSelf : struct, IRemoteArgs<TSelf>
{
    /// <summary>
    /// Adds the arguments to the writer in declared order. The packs here add no count or type
    /// marks of their own, so the reading side must already know which pack to read.
    /// </summary>
    void Write(NetWriter writer);

    /// <summary>
    /// Runs a command handler by casting it to the `Action` of this pack's argument types followed
    /// by `NetworkConnection?`. The sender goes last and may be null.
    /// </summary>
    void Command(Delegate handler, NetworkConnection? sender);

    /// <summary>
    /// Runs a client-side handler, whose delegate type has the argument types alone. A handler made
    /// for `Command` has one more parameter, so it fails the cast here with an
    /// `InvalidCastException`.
    /// </summary>
    void Rpc(Delegate handler);
}

/// <summary>A pack of a call registered by name: it also carries its signature and its reader.</summary>
interface IArgPack<TSelf> : IRemoteArgs<TSelf> where TSelf : struct, IArgPack<TSelf>
{
    /// <summary>Identifies the argument types, so a send is checked against the registration.</summary>
    static abstract int Signature { get; }

    /// <summary>
    /// True when `NetArg` supports every argument type. It only reports, so the caller has to ask
    /// before it writes or reads.
    /// </summary>
    static abstract bool Supported { get; }

    /// <summary>
    /// Gives the argument types as text for people, such as "(Int32, String)". Compare packs by
    /// `Signature`, since two types from different namespaces can share a name.
    /// </summary>
    static abstract string Describe();

    /// <summary>
    /// Takes the arguments from the reader in the order `Write` put them there. Being static, it
    /// lets generic code build a pack from the type parameter alone, with no instance at hand.
    /// </summary>
    static abstract TSelf Read(NetReader reader);
}

/// <summary>
/// Hands out the signature numbers and the type text that the generic packs share. The numbers
/// follow the order in which pack types are first used, so they hold only within one running
/// process and may differ in another; don't send or store them.
/// </summary>
static class RemoteSignatures
{
    /// <summary>
    /// Last number given out. It starts at 0 and is raised before use, so the first generic pack
    /// gets 1 and 0 stays free for `NoArgs`.
    /// </summary>
    static int next;

    /// <summary>
    /// Atomic because the static initialisers of two pack types can run on different threads at
    /// once, and both must not get the same number.
    /// </summary>
    public static int Next() => Interlocked.Increment(ref next);

    /// <summary>
    /// Uses `Type.Name`, which leaves out the namespace and shows a generic type without its
    /// arguments: `List&lt;int&gt;` reads as List`1. It allocates an array and strings, so it suits
    /// messages better than the path of each call.
    /// </summary>
    public static string Describe(params Type[] types) => "(" + string.Join(", ", types.Select(t => t.Name)) + ")";
}

/// <summary>
/// The pack with no fields, so all its values are equal and `default` is as good as any. It isn't
/// generic and needs no number from the shared counter.
/// </summary>
readonly struct NoArgs : IArgPack<NoArgs>
{
    /// <summary>
    /// A fixed 0 can't clash with a generic pack while the counter is on its way up from 1.
    /// </summary>
    public static int Signature => 0;

    /// <summary>
    /// There is no argument type that could be unsupported.
    /// </summary>
    public static bool Supported => true;

    /// <summary>
    /// Same text that `RemoteSignatures.Describe` gives for an empty list, without building one.
    /// </summary>
    public static string Describe() => "()";

    /// <summary>
    /// Leaves the reader where it is, matching a `Write` that adds nothing.
    /// </summary>
    public static NoArgs Read(NetReader reader) => default;

    /// <summary>
    /// Empty on purpose: a call without arguments puts no argument data in the message.
    /// </summary>
    public void Write(NetWriter writer)
    {
    }

    /// <summary>
    /// Even without arguments a command handler takes the sender, so the cast is to
    /// `Action&lt;NetworkConnection?&gt;` and a plain `Action` would fail it.
    /// </summary>
    public void Command(Delegate handler, NetworkConnection? sender) => ((Action<NetworkConnection?>)handler)(sender);

    /// <summary>
    /// Here a plain `Action` is the right type, as no sender is passed.
    /// </summary>
    public void Rpc(Delegate handler) => ((Action)handler)();
}

/// <summary>
/// Each closed form of a generic struct has its own static fields, so `Args&lt;int&gt;` and
/// `Args&lt;string&gt;` have separate signatures while all `Args&lt;int&gt;` values share one. The
/// larger packs below rest on the same rule.
/// </summary>
readonly struct Args<T1> : IArgPack<Args<T1>>
{
    /// <summary>
    /// Runs once per closed type. If `Args&lt;int&gt;` is initialised first it gets 1,
    /// `Args&lt;string&gt;` then gets 2, and `Args&lt;int&gt;` still answers 1 later.
    /// </summary>
    static readonly int signature = RemoteSignatures.Next();
    /// <summary>
    /// For a reference type this holds the reference, not a copy of the object, so a change made
    /// before `Write` runs is what gets written.
    /// </summary>
    readonly T1 a1;

    /// <summary>
    /// `default` skips this constructor and leaves the arguments at their default values, which is
    /// null for a reference type.
    /// </summary>
    public Args(T1 a1)
    {
        this.a1 = a1;
    }

    /// <summary>
    /// Returns the stored number. Calling `Next` here instead would give a new number at each read,
    /// and no two comparisons would match.
    /// </summary>
    public static int Signature => signature;

    /// <summary>
    /// Asks `NetArg&lt;T1&gt;` about the static type T1, not about the value held.
    /// </summary>
    public static bool Supported => NetArg<T1>.IsSupported;

    /// <summary>
    /// `Args&lt;int&gt;` gives "(Int32)", the runtime name and not the C# keyword.
    /// </summary>
    public static string Describe() => RemoteSignatures.Describe(typeof(T1));

    /// <summary>
    /// If reading an argument throws, no pack is made, so no handler can run with half-read
    /// arguments.
    /// </summary>
    public static Args<T1> Read(NetReader reader)
    {
        var a1 = NetArg<T1>.Read(reader);
        return new(a1);
    }

    /// <summary>
    /// Must stay the mirror of `Read`: same arguments, same order, same `NetArg` type.
    /// </summary>
    public void Write(NetWriter writer)
    {
        NetArg<T1>.Write(writer, a1);
    }

    /// <summary>
    /// The cast is checked at run time because the handler arrives as a bare `Delegate`. A wrong
    /// type throws `InvalidCastException`; a null handler passes the cast and throws
    /// `NullReferenceException` when called.
    /// </summary>
    public void Command(Delegate handler, NetworkConnection? sender) => ((Action<T1, NetworkConnection?>)handler)(a1, sender);

    /// <summary>
    /// Passes the stored value with its own type, so a value type argument isn't boxed.
    /// </summary>
    public void Rpc(Delegate handler) => ((Action<T1>)handler)(a1);
}

/// <summary>
/// The order of the types is part of the identity: `Args&lt;int, string&gt;` and `Args&lt;string,
/// int&gt;` are different types with different signatures.
/// </summary>
readonly struct Args<T1, T2> : IArgPack<Args<T1, T2>>
{
    static readonly int signature = RemoteSignatures.Next();
    readonly T1 a1;
    readonly T2 a2;

    public Args(T1 a1, T2 a2)
    {
        this.a1 = a1;
        this.a2 = a2;
    }

    public static int Signature => signature;

    /// <summary>
    /// Stops at the first unsupported type, so `NetArg&lt;T2&gt;` isn't asked when T1 already
    /// fails.
    /// </summary>
    public static bool Supported => NetArg<T1>.IsSupported && NetArg<T2>.IsSupported;

    public static string Describe() => RemoteSignatures.Describe(typeof(T1), typeof(T2));

    /// <summary>
    /// a1 has to be read before a2, because `Write` puts it first and the reader moves forward with
    /// each argument.
    /// </summary>
    public static Args<T1, T2> Read(NetReader reader)
    {
        var a1 = NetArg<T1>.Read(reader);
        var a2 = NetArg<T2>.Read(reader);
        return new(a1, a2);
    }

    public void Write(NetWriter writer)
    {
        NetArg<T1>.Write(writer, a1);
        NetArg<T2>.Write(writer, a2);
    }

    /// <summary>
    /// With two arguments the handler has three parameters, the sender being the third.
    /// </summary>
    public void Command(Delegate handler, NetworkConnection? sender) => ((Action<T1, T2, NetworkConnection?>)handler)(a1, a2, sender);

    public void Rpc(Delegate handler) => ((Action<T1, T2>)handler)(a1, a2);
}

/// <summary>
/// Generic types with different numbers of parameters are unrelated, so `Args&lt;int, int&gt;` and
/// `Args&lt;int, int, int&gt;` never share a signature, though their first types agree.
/// </summary>
readonly struct Args<T1, T2, T3> : IArgPack<Args<T1, T2, T3>>
{
    static readonly int signature = RemoteSignatures.Next();
    readonly T1 a1;
    readonly T2 a2;
    readonly T3 a3;

    public Args(T1 a1, T2 a2, T3 a3)
    {
        this.a1 = a1;
        this.a2 = a2;
        this.a3 = a3;
    }

    public static int Signature => signature;

    public static bool Supported => NetArg<T1>.IsSupported && NetArg<T2>.IsSupported && NetArg<T3>.IsSupported;

    public static string Describe() => RemoteSignatures.Describe(typeof(T1), typeof(T2), typeof(T3));

    /// <summary>
    /// Keep this order in step with `Write`. For `Args&lt;int, int, string&gt;`, swapping a1 and a2
    /// on one side alone would still compile, and the handler would get the two numbers exchanged.
    /// </summary>
    public static Args<T1, T2, T3> Read(NetReader reader)
    {
        var a1 = NetArg<T1>.Read(reader);
        var a2 = NetArg<T2>.Read(reader);
        var a3 = NetArg<T3>.Read(reader);
        return new(a1, a2, a3);
    }

    public void Write(NetWriter writer)
    {
        NetArg<T1>.Write(writer, a1);
        NetArg<T2>.Write(writer, a2);
        NetArg<T3>.Write(writer, a3);
    }

    public void Command(Delegate handler, NetworkConnection? sender) => ((Action<T1, T2, T3, NetworkConnection?>)handler)(a1, a2, a3, sender);

    public void Rpc(Delegate handler) => ((Action<T1, T2, T3>)handler)(a1, a2, a3);
}

/// <summary>
/// To change how packs behave, change each size: they share only the interfaces, `RemoteSignatures`
/// and `NetArg`, and no common body.
/// </summary>
readonly struct Args<T1, T2, T3, T4> : IArgPack<Args<T1, T2, T3, T4>>
{
    static readonly int signature = RemoteSignatures.Next();
    readonly T1 a1;
    readonly T2 a2;
    readonly T3 a3;
    readonly T4 a4;

    public Args(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        this.a1 = a1;
        this.a2 = a2;
        this.a3 = a3;
        this.a4 = a4;
    }

    public static int Signature => signature;

    /// <summary>
    /// A new argument field needs its own term here, or a pack with an unsupported type would
    /// report itself as supported.
    /// </summary>
    public static bool Supported => NetArg<T1>.IsSupported && NetArg<T2>.IsSupported && NetArg<T3>.IsSupported && NetArg<T4>.IsSupported;

    public static string Describe() => RemoteSignatures.Describe(typeof(T1), typeof(T2), typeof(T3), typeof(T4));

    public static Args<T1, T2, T3, T4> Read(NetReader reader)
    {
        var a1 = NetArg<T1>.Read(reader);
        var a2 = NetArg<T2>.Read(reader);
        var a3 = NetArg<T3>.Read(reader);
        var a4 = NetArg<T4>.Read(reader);
        return new(a1, a2, a3, a4);
    }

    public void Write(NetWriter writer)
    {
        NetArg<T1>.Write(writer, a1);
        NetArg<T2>.Write(writer, a2);
        NetArg<T3>.Write(writer, a3);
        NetArg<T4>.Write(writer, a4);
    }

    public void Command(Delegate handler, NetworkConnection? sender) => ((Action<T1, T2, T3, T4, NetworkConnection?>)handler)(a1, a2, a3, a4, sender);

    public void Rpc(Delegate handler) => ((Action<T1, T2, T3, T4>)handler)(a1, a2, a3, a4);
}

/// <summary>
/// Being readonly, the struct can be passed by `in` and have its members called without the
/// compiler making defensive copies, which counts for more as the packs grow.
/// </summary>
readonly struct Args<T1, T2, T3, T4, T5> : IArgPack<Args<T1, T2, T3, T4, T5>>
{
    static readonly int signature = RemoteSignatures.Next();
    readonly T1 a1;
    readonly T2 a2;
    readonly T3 a3;
    readonly T4 a4;
    readonly T5 a5;

    public Args(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        this.a1 = a1;
        this.a2 = a2;
        this.a3 = a3;
        this.a4 = a4;
        this.a5 = a5;
    }

    public static int Signature => signature;

    public static bool Supported => NetArg<T1>.IsSupported && NetArg<T2>.IsSupported && NetArg<T3>.IsSupported && NetArg<T4>.IsSupported && NetArg<T5>.IsSupported;

    public static string Describe() => RemoteSignatures.Describe(typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5));

    public static Args<T1, T2, T3, T4, T5> Read(NetReader reader)
    {
        var a1 = NetArg<T1>.Read(reader);
        var a2 = NetArg<T2>.Read(reader);
        var a3 = NetArg<T3>.Read(reader);
        var a4 = NetArg<T4>.Read(reader);
        var a5 = NetArg<T5>.Read(reader);
        return new(a1, a2, a3, a4, a5);
    }

    /// <summary>
    /// Writes the fields and leaves them unchanged, so one pack can be written to several writers
    /// in turn.
    /// </summary>
    public void Write(NetWriter writer)
    {
        NetArg<T1>.Write(writer, a1);
        NetArg<T2>.Write(writer, a2);
        NetArg<T3>.Write(writer, a3);
        NetArg<T4>.Write(writer, a4);
        NetArg<T5>.Write(writer, a5);
    }

    public void Command(Delegate handler, NetworkConnection? sender) => ((Action<T1, T2, T3, T4, T5, NetworkConnection?>)handler)(a1, a2, a3, a4, a5, sender);

    public void Rpc(Delegate handler) => ((Action<T1, T2, T3, T4, T5>)handler)(a1, a2, a3, a4, a5);
}

/// <summary>
/// The type arguments come from the static types at the place of the call: a string held in an
/// `object` variable makes that argument `object`, which gives another signature than `string`.
/// </summary>
readonly struct Args<T1, T2, T3, T4, T5, T6> : IArgPack<Args<T1, T2, T3, T4, T5, T6>>
{
    static readonly int signature = RemoteSignatures.Next();
    readonly T1 a1;
    readonly T2 a2;
    readonly T3 a3;
    readonly T4 a4;
    readonly T5 a5;
    readonly T6 a6;

    public Args(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        this.a1 = a1;
        this.a2 = a2;
        this.a3 = a3;
        this.a4 = a4;
        this.a5 = a5;
        this.a6 = a6;
    }

    public static int Signature => signature;

    public static bool Supported => NetArg<T1>.IsSupported && NetArg<T2>.IsSupported && NetArg<T3>.IsSupported && NetArg<T4>.IsSupported && NetArg<T5>.IsSupported && NetArg<T6>.IsSupported;

    public static string Describe() => RemoteSignatures.Describe(typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6));

    public static Args<T1, T2, T3, T4, T5, T6> Read(NetReader reader)
    {
        var a1 = NetArg<T1>.Read(reader);
        var a2 = NetArg<T2>.Read(reader);
        var a3 = NetArg<T3>.Read(reader);
        var a4 = NetArg<T4>.Read(reader);
        var a5 = NetArg<T5>.Read(reader);
        var a6 = NetArg<T6>.Read(reader);
        return new(a1, a2, a3, a4, a5, a6);
    }

    public void Write(NetWriter writer)
    {
        NetArg<T1>.Write(writer, a1);
        NetArg<T2>.Write(writer, a2);
        NetArg<T3>.Write(writer, a3);
        NetArg<T4>.Write(writer, a4);
        NetArg<T5>.Write(writer, a5);
        NetArg<T6>.Write(writer, a6);
    }

    /// <summary>
    /// The handler for six arguments has seven parameters. `Command` and `Rpc` take differently
    /// shaped delegates, so a handler must be kept for the kind of call it was made for.
    /// </summary>
    public void Command(Delegate handler, NetworkConnection? sender) => ((Action<T1, T2, T3, T4, T5, T6, NetworkConnection?>)handler)(a1, a2, a3, a4, a5, a6, sender);

    public void Rpc(Delegate handler) => ((Action<T1, T2, T3, T4, T5, T6>)handler)(a1, a2, a3, a4, a5, a6);
}

/// <summary>
/// If T7 is the only unsupported type, `Supported` asks all seven and returns false at the last.
/// </summary>
readonly struct Args<T1, T2, T3, T4, T5, T6, T7> : IArgPack<Args<T1, T2, T3, T4, T5, T6, T7>>
{
    static readonly int signature = RemoteSignatures.Next();
    readonly T1 a1;
    readonly T2 a2;
    readonly T3 a3;
    readonly T4 a4;
    readonly T5 a5;
    readonly T6 a6;
    readonly T7 a7;

    public Args(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        this.a1 = a1;
        this.a2 = a2;
        this.a3 = a3;
        this.a4 = a4;
        this.a5 = a5;
        this.a6 = a6;
        this.a7 = a7;
    }

    public static int Signature => signature;

    public static bool Supported => NetArg<T1>.IsSupported && NetArg<T2>.IsSupported && NetArg<T3>.IsSupported && NetArg<T4>.IsSupported && NetArg<T5>.IsSupported && NetArg<T6>.IsSupported && NetArg<T7>.IsSupported;

    public static string Describe() => RemoteSignatures.Describe(typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7));

    /// <summary>
    /// The seven reads have to use up just what the seven writes produced; one left out would make
    /// the next read start inside the wrong argument.
    /// </summary>
    public static Args<T1, T2, T3, T4, T5, T6, T7> Read(NetReader reader)
    {
        var a1 = NetArg<T1>.Read(reader);
        var a2 = NetArg<T2>.Read(reader);
        var a3 = NetArg<T3>.Read(reader);
        var a4 = NetArg<T4>.Read(reader);
        var a5 = NetArg<T5>.Read(reader);
        var a6 = NetArg<T6>.Read(reader);
        var a7 = NetArg<T7>.Read(reader);
        return new(a1, a2, a3, a4, a5, a6, a7);
    }

    public void Write(NetWriter writer)
    {
        NetArg<T1>.Write(writer, a1);
        NetArg<T2>.Write(writer, a2);
        NetArg<T3>.Write(writer, a3);
        NetArg<T4>.Write(writer, a4);
        NetArg<T5>.Write(writer, a5);
        NetArg<T6>.Write(writer, a6);
        NetArg<T7>.Write(writer, a7);
    }

    public void Command(Delegate handler, NetworkConnection? sender) => ((Action<T1, T2, T3, T4, T5, T6, T7, NetworkConnection?>)handler)(a1, a2, a3, a4, a5, a6, a7, sender);

    public void Rpc(Delegate handler) => ((Action<T1, T2, T3, T4, T5, T6, T7>)handler)(a1, a2, a3, a4, a5, a6, a7);
}

/// <summary>
/// Passing a pack by value copies all its fields: with eight `long` arguments that is 64 bytes a
/// copy.
/// </summary>
readonly struct Args<T1, T2, T3, T4, T5, T6, T7, T8> : IArgPack<Args<T1, T2, T3, T4, T5, T6, T7, T8>>
{
    static readonly int signature = RemoteSignatures.Next();
    readonly T1 a1;
    readonly T2 a2;
    readonly T3 a3;
    readonly T4 a4;
    readonly T5 a5;
    readonly T6 a6;
    readonly T7 a7;
    readonly T8 a8;

    public Args(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        this.a1 = a1;
        this.a2 = a2;
        this.a3 = a3;
        this.a4 = a4;
        this.a5 = a5;
        this.a6 = a6;
        this.a7 = a7;
        this.a8 = a8;
    }

    public static int Signature => signature;

    public static bool Supported => NetArg<T1>.IsSupported && NetArg<T2>.IsSupported && NetArg<T3>.IsSupported && NetArg<T4>.IsSupported && NetArg<T5>.IsSupported && NetArg<T6>.IsSupported && NetArg<T7>.IsSupported && NetArg<T8>.IsSupported;

    public static string Describe() => RemoteSignatures.Describe(typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8));

    public static Args<T1, T2, T3, T4, T5, T6, T7, T8> Read(NetReader reader)
    {
        var a1 = NetArg<T1>.Read(reader);
        var a2 = NetArg<T2>.Read(reader);
        var a3 = NetArg<T3>.Read(reader);
        var a4 = NetArg<T4>.Read(reader);
        var a5 = NetArg<T5>.Read(reader);
        var a6 = NetArg<T6>.Read(reader);
        var a7 = NetArg<T7>.Read(reader);
        var a8 = NetArg<T8>.Read(reader);
        return new(a1, a2, a3, a4, a5, a6, a7, a8);
    }

    public void Write(NetWriter writer)
    {
        NetArg<T1>.Write(writer, a1);
        NetArg<T2>.Write(writer, a2);
        NetArg<T3>.Write(writer, a3);
        NetArg<T4>.Write(writer, a4);
        NetArg<T5>.Write(writer, a5);
        NetArg<T6>.Write(writer, a6);
        NetArg<T7>.Write(writer, a7);
        NetArg<T8>.Write(writer, a8);
    }

    public void Command(Delegate handler, NetworkConnection? sender) => ((Action<T1, T2, T3, T4, T5, T6, T7, T8, NetworkConnection?>)handler)(a1, a2, a3, a4, a5, a6, a7, a8, sender);

    public void Rpc(Delegate handler) => ((Action<T1, T2, T3, T4, T5, T6, T7, T8>)handler)(a1, a2, a3, a4, a5, a6, a7, a8);
}

/// <summary>
/// Signatures compare types exactly, with no conversions: a pack with `int` in the ninth place
/// doesn't match one with `long` there.
/// </summary>
readonly struct Args<T1, T2, T3, T4, T5, T6, T7, T8, T9> : IArgPack<Args<T1, T2, T3, T4, T5, T6, T7, T8, T9>>
{
    static readonly int signature = RemoteSignatures.Next();
    readonly T1 a1;
    readonly T2 a2;
    readonly T3 a3;
    readonly T4 a4;
    readonly T5 a5;
    readonly T6 a6;
    readonly T7 a7;
    readonly T8 a8;
    readonly T9 a9;

    public Args(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        this.a1 = a1;
        this.a2 = a2;
        this.a3 = a3;
        this.a4 = a4;
        this.a5 = a5;
        this.a6 = a6;
        this.a7 = a7;
        this.a8 = a8;
        this.a9 = a9;
    }

    public static int Signature => signature;

    public static bool Supported => NetArg<T1>.IsSupported && NetArg<T2>.IsSupported && NetArg<T3>.IsSupported && NetArg<T4>.IsSupported && NetArg<T5>.IsSupported && NetArg<T6>.IsSupported && NetArg<T7>.IsSupported && NetArg<T8>.IsSupported && NetArg<T9>.IsSupported;

    public static string Describe() => RemoteSignatures.Describe(typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8), typeof(T9));

    public static Args<T1, T2, T3, T4, T5, T6, T7, T8, T9> Read(NetReader reader)
    {
        var a1 = NetArg<T1>.Read(reader);
        var a2 = NetArg<T2>.Read(reader);
        var a3 = NetArg<T3>.Read(reader);
        var a4 = NetArg<T4>.Read(reader);
        var a5 = NetArg<T5>.Read(reader);
        var a6 = NetArg<T6>.Read(reader);
        var a7 = NetArg<T7>.Read(reader);
        var a8 = NetArg<T8>.Read(reader);
        var a9 = NetArg<T9>.Read(reader);
        return new(a1, a2, a3, a4, a5, a6, a7, a8, a9);
    }

    public void Write(NetWriter writer)
    {
        NetArg<T1>.Write(writer, a1);
        NetArg<T2>.Write(writer, a2);
        NetArg<T3>.Write(writer, a3);
        NetArg<T4>.Write(writer, a4);
        NetArg<T5>.Write(writer, a5);
        NetArg<T6>.Write(writer, a6);
        NetArg<T7>.Write(writer, a7);
        NetArg<T8>.Write(writer, a8);
        NetArg<T9>.Write(writer, a9);
    }

    /// <summary>
    /// The arguments are passed by position, so a9 comes just before the sender.
    /// </summary>
    public void Command(Delegate handler, NetworkConnection? sender) => ((Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, NetworkConnection?>)handler)(a1, a2, a3, a4, a5, a6, a7, a8, a9, sender);

    public void Rpc(Delegate handler) => ((Action<T1, T2, T3, T4, T5, T6, T7, T8, T9>)handler)(a1, a2, a3, a4, a5, a6, a7, a8, a9);
}

/// <summary>
/// The largest pack. Its command handler has eleven parameters, within the sixteen that the
/// library's `Action` types allow; a further size would need the same set of members and both
/// delegate casts.
/// </summary>
readonly struct Args<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10> : IArgPack<Args<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>>
{
    static readonly int signature = RemoteSignatures.Next();
    readonly T1 a1;
    readonly T2 a2;
    readonly T3 a3;
    readonly T4 a4;
    readonly T5 a5;
    readonly T6 a6;
    readonly T7 a7;
    readonly T8 a8;
    readonly T9 a9;
    readonly T10 a10;

    public Args(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        this.a1 = a1;
        this.a2 = a2;
        this.a3 = a3;
        this.a4 = a4;
        this.a5 = a5;
        this.a6 = a6;
        this.a7 = a7;
        this.a8 = a8;
        this.a9 = a9;
        this.a10 = a10;
    }

    public static int Signature => signature;

    public static bool Supported => NetArg<T1>.IsSupported && NetArg<T2>.IsSupported && NetArg<T3>.IsSupported && NetArg<T4>.IsSupported && NetArg<T5>.IsSupported && NetArg<T6>.IsSupported && NetArg<T7>.IsSupported && NetArg<T8>.IsSupported && NetArg<T9>.IsSupported && NetArg<T10>.IsSupported;

    public static string Describe() => RemoteSignatures.Describe(typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8), typeof(T9), typeof(T10));

    /// <summary>
    /// a10 is read last, after the nine before it have moved the reader to its start.
    /// </summary>
    public static Args<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10> Read(NetReader reader)
    {
        var a1 = NetArg<T1>.Read(reader);
        var a2 = NetArg<T2>.Read(reader);
        var a3 = NetArg<T3>.Read(reader);
        var a4 = NetArg<T4>.Read(reader);
        var a5 = NetArg<T5>.Read(reader);
        var a6 = NetArg<T6>.Read(reader);
        var a7 = NetArg<T7>.Read(reader);
        var a8 = NetArg<T8>.Read(reader);
        var a9 = NetArg<T9>.Read(reader);
        var a10 = NetArg<T10>.Read(reader);
        return new(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10);
    }

    public void Write(NetWriter writer)
    {
        NetArg<T1>.Write(writer, a1);
        NetArg<T2>.Write(writer, a2);
        NetArg<T3>.Write(writer, a3);
        NetArg<T4>.Write(writer, a4);
        NetArg<T5>.Write(writer, a5);
        NetArg<T6>.Write(writer, a6);
        NetArg<T7>.Write(writer, a7);
        NetArg<T8>.Write(writer, a8);
        NetArg<T9>.Write(writer, a9);
        NetArg<T10>.Write(writer, a10);
    }

    /// <summary>
    /// Ten arguments and then the sender, in the order the cast names them; the compiler checks
    /// these values against the cast, but only the cast itself checks the handler.
    /// </summary>
    public void Command(Delegate handler, NetworkConnection? sender) => ((Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, NetworkConnection?>)handler)(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, sender);

    /// <summary>
    /// Calls the handler directly on the current thread, so an exception it throws goes on to the
    /// caller.
    /// </summary>
    public void Rpc(Delegate handler) => ((Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>)handler)(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10);
}

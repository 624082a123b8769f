/*
 * Holds the descriptors that RemoteCallParser and RemoteCallGenerator report, built through one
 * helper so that they share a category and are errors enabled by default. The reporting code pairs
 * a descriptor with a location and string arguments in a DiagnosticInfo, and
 * RemoteCallGenerator.Write turns that into a compiler diagnostic. Placeholders are filled by
 * position, so a change to a message's numbering must be matched where it is reported.
 */
using Microsoft.CodeAnalysis;

namespace Ashfields.Net.Generators;

/// <summary>The generator's messages for remote calls it cannot write, each with what to do instead.</summary>
static class Diagnostics
{
    const string Category = "RemoteCalls";

    static DiagnosticDescriptor Error(string id, string title, string message) =>
        new(id, title, message, Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NotPartial = Error(
        "ASHNET001", "The class must be partial",
        "'{0}' declares remote calls, so it (and every class it is nested in) must be partial: the generator adds their senders to it");

    public static readonly DiagnosticDescriptor NotBehaviour = Error(
        "ASHNET002", "Remote calls belong to a NetworkBehaviour",
        "'{0}' declares the remote call '{1}' but does not derive from Ashfields.Net.NetworkBehaviour");

    /// <summary>
    /// The types listed here mirror RemoteCallParser.WireName, so change both together.
    /// </summary>
    public static readonly DiagnosticDescriptor UnsupportedType = Error(
        "ASHNET003", "The argument type cannot travel over the network",
        "Parameter '{0}' of '{1}' has the type '{2}', which cannot travel over the network; use byte, sbyte, bool, short, ushort, int, uint, long, ulong, float, double, string, Vector3, Quaternion, byte[] or NetworkIdentity");

    public static readonly DiagnosticDescriptor MisplacedSender = Error(
        "ASHNET004", "The sending connection can only be a command's last parameter",
        "'{0}' takes a NetworkConnection '{1}': only a command's last parameter can be the sending connection, and a remote call has no sender");

    /// <summary>
    /// {1} is the rest of the sentence, written by RemoteCallParser.CheckShape.
    /// </summary>
    public static readonly DiagnosticDescriptor BadShape = Error(
        "ASHNET005", "The method cannot be called from the wire",
        "The remote call '{0}' {1}");

    public static readonly DiagnosticDescriptor BadLimit = Error(
        "ASHNET006", "The limit is out of range",
        "{0} of '{1}' is {2}; it must be between 1 and 65535");

    /// <summary>
    /// Comes from the parser when a base class has the name, and from the generator when the class
    /// itself repeats it.
    /// </summary>
    public static readonly DiagnosticDescriptor DuplicateName = Error(
        "ASHNET007", "Two remote calls share a name",
        "'{0}' declares more than one remote call named '{1}': the name is what travels on the wire, so it must be unique");

    public static readonly DiagnosticDescriptor MustBeNullable = Error(
        "ASHNET008", "The parameter can arrive as null",
        "Parameter '{0}' of '{1}' can arrive as null ({2}); declare it as '{3}?'");

    public static readonly DiagnosticDescriptor HashClash = Error(
        "ASHNET009", "Two remote calls share a wire hash",
        "'{0}' declares the remote calls '{1}' and '{2}', whose names hash alike on the wire; rename one");
}

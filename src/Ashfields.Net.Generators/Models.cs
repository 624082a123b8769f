using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Ashfields.Net.Generators;

// The generator's view of the source, made only of values that compare by content, so the compiler can
// skip the output step when an edit leaves every declared call as it was.

/// <summary>An immutable array that compares by its items.</summary>
readonly struct EquatableArray<T>(T[] items) : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    readonly T[]? items = items;

    public T[] Items => items ?? [];

    public int Length => Items.Length;

    public bool Equals(EquatableArray<T> other) => Items.SequenceEqual(other.Items);

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        int hash = 17;
        foreach (var item in Items)
        {
            hash = (hash * 31) + item.GetHashCode();
        }
        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Where a message points, kept as plain values.</summary>
sealed record LocationInfo(string Path, TextSpan Span, LinePositionSpan Lines)
{
    public static LocationInfo? From(Location? location) =>
        location?.SourceTree is null ? null : new(location.SourceTree.FilePath, location.SourceSpan, location.GetLineSpan().Span);

    public Location ToLocation() => Location.Create(Path, Span, Lines);
}

sealed record DiagnosticInfo(DiagnosticDescriptor Descriptor, LocationInfo? Location, EquatableArray<string> Args)
{
    public static DiagnosticInfo Create(DiagnosticDescriptor descriptor, Location? location, params string[] args) =>
        new(descriptor, LocationInfo.From(location), new EquatableArray<string>(args));

    public Diagnostic ToDiagnostic() => Diagnostic.Create(Descriptor, Location?.ToLocation(), Args.Items.Cast<object>().ToArray());
}

enum CallKind
{
    Command,
    ClientRpc,
    TargetRpc,
}

/// <summary>One argument: its name, its C# type as written in generated code, and its reader and writer suffix.</summary>
sealed record ParamModel(string Name, string Type, string Wire);

/// <summary>A partial behaviour: its namespace, the partial types around it, and its own declaration.</summary>
sealed record ClassModel(string FullName, string? Namespace, EquatableArray<string> Declarations);

sealed record CallModel(
    ClassModel Class,
    string Method,
    CallKind Kind,
    bool RequiresAuthority,
    int? MaxStringLength,
    int? MaxBytesLength,
    string Access,
    EquatableArray<ParamModel> Params,
    bool TakesSender,
    LocationInfo? Location);

/// <summary>What one marked method gives: its call when it can be written, and the messages about it.</summary>
sealed record MethodResult(CallModel? Call, EquatableArray<DiagnosticInfo> Diagnostics);

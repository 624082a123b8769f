namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>A match hosted online listens on the one match port: the journeys that host one take turns.</summary>
[CollectionDefinition(Collection)]
public sealed class MatchPort
{
    public const string Collection = "a match hosted online on the match port";
}

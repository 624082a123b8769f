namespace Ashfields.Engine.Localization;

/// <summary>The languages the game ships; the numbers are stable (stored and compared by the game).</summary>
public enum Language
{
    English = 0,
    Chinese = 1,
}

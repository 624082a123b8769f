namespace Ashfields.Net;

/// <summary>
/// The 4 bytes that name a command or remote call on the wire. The remote-call generator compiles this
/// same file, so it finds two names that would share a hash before the game runs.
/// </summary>
static class WireHash
{
    /// <summary>FNV-1a of the name over its UTF-16 characters: the same on every peer and every run.</summary>
    public static uint Of(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }
        return h;
    }
}

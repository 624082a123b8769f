namespace Ashfields.Game.Inventory;

/// <summary>
/// A world item that also carries a web link (a note or a sign that points somewhere). It is picked up and
/// travels over the network exactly as any world item; the link is a setting of the level's copy and is not
/// replicated.
/// </summary>
public sealed class LinkActive : WorldItem
{
    /// <summary>Where the item points; empty until the level gives it a link.</summary>
    public string Link = "";
}

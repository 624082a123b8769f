using System.Numerics;

namespace Ashfields.Game.Weapons;

/// <summary>
/// The numbers of a gun. The server fires every shot with its own copy of these, found by the kind the
/// shooter holds; a client never sends them.
/// </summary>
public sealed record GunStats
{
    public required string ItemID { get; init; }

    /// <summary>Damage of each pellet that lands.</summary>
    public byte Damage { get; init; } = 10;

    /// <summary>Pellets per shot.</summary>
    public byte BulletNum { get; init; } = 1;

    /// <summary>Spread in thousandths per unit of spread multiplier.</summary>
    public byte Spread { get; init; } = 20;

    /// <summary>Spread multiplier while zoomed.</summary>
    public float SpreadZoomMult { get; init; } = 1f;

    /// <summary>Least seconds between two shots.</summary>
    public float FireRate { get; init; } = 0.09f;

    /// <summary>Automatic fire while the trigger is held.</summary>
    public bool HoldFire { get; init; }

    public int AmmoMax { get; init; } = 30;

    /// <summary>Rounds loaded per reload step.</summary>
    public int ClipSize { get; init; } = 30;

    /// <summary>Seconds one reload step takes.</summary>
    public float ReloadTime { get; init; } = 1.2f;

    public float Distance { get; init; } = 100f;

    /// <summary>How many things one ray may pass into.</summary>
    public byte MaxPenetrate { get; init; } = 1;

    /// <summary>Field of view while zoomed.</summary>
    public float FOVZoom { get; init; } = 55f;

    /// <summary>Recoil handed to the view on each shot: degrees up, degrees sideways at most.</summary>
    public Vector2 KickPower { get; init; } = new(1.5f, 0.4f);
}

/// <summary>The numbers of a blow with a blade; the server's own radius and cone decide what it reaches.</summary>
public sealed record BladeStats
{
    public required string ItemID { get; init; }

    public byte Damage { get; init; } = 20;

    /// <summary>Reach of the blow around the point in front of the eye.</summary>
    public float Radius { get; init; } = 1.2f;

    /// <summary>Least cosine between the facing and the way to a thing struck.</summary>
    public float Cone { get; init; } = 0.5f;

    /// <summary>Least seconds between two blows.</summary>
    public float Rate { get; init; } = 0.6f;
}

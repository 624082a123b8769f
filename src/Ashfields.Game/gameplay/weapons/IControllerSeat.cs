using System.Numerics;

namespace Ashfields.Game.Weapons;

/// <summary>
/// A seat the local character sits in (a vehicle's driver seat, a mounted gun): while the controller has
/// one, the walking input drives the seat instead of the legs, and leaving is the seat's to do. The look
/// still turns the view, so a driver can look around.
/// </summary>
public interface IControllerSeat
{
    /// <summary>This frame's steering: x sideways, z ahead, each -1 to 1; <paramref name="jump"/> is the brake or jump key.</summary>
    void Drive(Vector3 axis, bool jump);

    /// <summary>The player asked to get out.</summary>
    void Leave();
}

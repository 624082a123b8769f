using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Game.Weapons;
using Ashfields.Net;

namespace Ashfields.Game.Vehicles;

/// <summary>
/// A character's part in a car. While it sits, the character stops walking and reporting its own place:
/// every peer puts it in its seat facing the car's way, so its view follows the car. On the owner's device
/// the controller hands its walking keys to the seat (the car's throttle and steering, sent to the server a
/// few times a second) and its interact key gets the character out.
/// </summary>
public sealed partial class CharacterDriver : NetworkBehaviour, IControllerSeat
{
    /// <summary>Controls sent each second while they change (and once more when they stop).</summary>
    public float SendRate = 20f;

    /// <summary>How far the seated body sits below its seat's marker (the marker is at the hips).</summary>
    public float SeatDrop = 0.7f;

    CarController? car;
    int seat = -1;
    float lastThrottle;
    float lastSteer;
    float sentAt = float.NegativeInfinity;

    public CharacterSystem? Character { get; private set; }

    /// <summary>The car this character sits in, on this peer; none when it walks.</summary>
    public CarController? Car => car.IsAlive() ? car : null;

    public int Seat => Car != null ? seat : -1;

    public bool IsSeated => Seat >= 0;

    protected override void Awake()
    {
        Character = GetComponent<CharacterSystem>();
        CarController.SeatChanged += OnSeatChanged;
    }

    protected override void OnDestroy() => CarController.SeatChanged -= OnSeatChanged;

    void OnSeatChanged(CarController which, uint netId, int index)
    {
        if (netId != NetId || NetId == 0 || which.World != World)
        {
            return;
        }
        if (index >= 0)
        {
            Sit(which, index);
        }
        else if (which == car)
        {
            Stand();
        }
    }

    void Sit(CarController which, int index)
    {
        car = which;
        seat = index;
        Suspend(true);
    }

    void Stand()
    {
        var left = car;
        int leftSeat = seat;
        car = null;
        seat = -1;
        Suspend(false);
        // the owner stands where the server put it, beside the seat it left
        if (Character is { IsMine: true } self && left.IsAlive())
        {
            self.Transform.Position = left.ExitPoint(leftSeat);
        }
    }

    void Suspend(bool seated)
    {
        if (Character.IsAlive())
        {
            Character.WalkingSuspended = seated;
            Character.SynTransfrom = !seated;
            if (Character.IsMine && GetComponent<FPSController>() is { } controller)
            {
                controller.Seat = seated ? this : null;
            }
        }
    }

    protected override void Update()
    {
        if (Car != null && Character is { IsMine: true, IsAlive: false })
        {
            GetOut();
        }
    }

    /// <summary>The controller's walking keys while seated: the driver's seat steers, the others only ride.</summary>
    void IControllerSeat.Drive(Vector3 axis, bool jump)
    {
        if (seat == 0)
        {
            SendControls(axis.Z, axis.X);
        }
    }

    void IControllerSeat.Leave() => GetOut();

    protected override void LateUpdate()
    {
        if (Car is not { } seatedIn)
        {
            return;
        }
        var at = seatedIn.SeatTransform(seat);
        Transform.Position = at.Position - at.Up * SeatDrop;
        Transform.Rotation = seatedIn.Transform.Rotation;
    }

    /// <summary>The driver's controls for this frame, each -1 to 1; sent when they change, at most <see cref="SendRate"/> a second.</summary>
    public void SendControls(float throttle, float steer)
    {
        bool changed = throttle != lastThrottle || steer != lastSteer;
        bool held = throttle != 0f || steer != 0f;
        float now = Time.Now;
        // a held control is repeated, so the server never takes a silent driver for a pressed pedal
        if ((changed || held) && now - sentAt >= 1f / SendRate)
        {
            sentAt = now;
            lastThrottle = throttle;
            lastSteer = steer;
            SendCmdDrive(throttle, steer);
        }
    }

    /// <summary>Asks the server to let this character out of its car.</summary>
    public void GetOut() => SendCmdGetOut();

    [Command]
    void CmdDrive(float throttle, float steer)
    {
        if (Character is { } self && ServerCar() is { } which)
        {
            which.Drive(self, throttle, steer);
        }
    }

    [Command]
    void CmdGetOut()
    {
        if (Character is { } self && ServerCar() is { } which)
        {
            which.GetOut(self);
        }
    }

    /// <summary>The car the server has this character in, by the server's own seats.</summary>
    CarController? ServerCar()
    {
        if (Car is { } known && known.SeatOf(NetId) >= 0)
        {
            return known;
        }
        foreach (var which in World!.FindObjectsOfType<CarController>())
        {
            if (which.SeatOf(NetId) >= 0)
            {
                return which;
            }
        }
        return null;
    }
}

using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Net;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Vehicles;

/// <summary>
/// A drivable car, simulated on the server: the driver's throttle and steering move it over the ground,
/// fuel runs down while the engine pulls, and it stops against what it runs into (its crash sensor deals
/// the damage). Every peer follows the server's place, heading, speed, fuel, health and who sits where.
/// </summary>
public sealed class CarController : NetworkBehaviour
{
    public const int MaxSeats = 4;

    public string CarName = "Car";
    public List<CarSeat> Seats = [];
    public float MaxSpeed = 14f;
    public float ReverseSpeed = 4f;
    public float Acceleration = 5f;
    public float Braking = 12f;

    /// <summary>Speed lost each second with no throttle, as a share of the speed.</summary>
    public float Rolling = 0.6f;

    /// <summary>Degrees a second the car turns at full lock and full speed.</summary>
    public float TurnRate = 70f;
    public float FuelMax = 100f;

    /// <summary>Fuel burnt each second at full throttle.</summary>
    public float FuelPerSecond = 0.8f;
    public byte HealthMax = 200;

    /// <summary>Half the car's length: where its bumpers are, for what it runs into.</summary>
    public float HalfLength = 2.1f;

    /// <summary>Height of the body's centre above the ground.</summary>
    public float RideHeight = 0.75f;

    /// <summary>Seconds after which a driver's last input no longer counts (the driver is gone or silent).</summary>
    public float InputTimeout = 0.5f;

    public Rigidbody? Body;

    readonly SyncVar<Vector3> position = new();
    readonly SyncVar<float> heading = new() { Precision = 0.05f };
    readonly SyncVar<float> speed = new() { Precision = 0.01f };
    readonly SyncVar<float> fuel = new(100f) { Precision = 0.01f };
    readonly SyncVar<byte> health = new(200);
    readonly SyncVar<uint> seat0 = new();
    readonly SyncVar<uint> seat1 = new();
    readonly SyncVar<uint> seat2 = new();
    readonly SyncVar<uint> seat3 = new();

    readonly List<RaycastHit> ahead = new(8);
    float throttle;
    float steer;
    float inputAt = float.NegativeInfinity;
    TerrainComponent? terrain;

    /// <summary>A character sat down (the car, the character's net id, the seat) or got up (seat -1), on this peer.</summary>
    public static event Action<CarController, uint, int>? SeatChanged;

    /// <summary>This peer decides for the car: the server, or any peer of a game without a network.</summary>
    public bool Authority => IsServer || NetId == 0;

    public float Fuel => fuel.Value;

    public byte Health => health.Value;

    public float Speed => speed.Value;

    public float Heading => heading.Value;

    /// <summary>The car's velocity along its heading; zero at rest.</summary>
    public Vector3 Velocity => Forward * speed.Value;

    public Vector3 Forward => Rotation.Euler(0f, heading.Value, 0f) is var r ? Vector3.Transform(Vector3.UnitZ, r) : Vector3.UnitZ;

    protected override void Awake()
    {
        Body ??= GetComponent<Rigidbody>();
        var seats = new[] { seat0, seat1, seat2, seat3 };
        for (int i = 0; i < seats.Length; i++)
        {
            int index = i;
            seats[i].OnChanged = (old, now) => OnSeatChanged(index, old, now);
        }
    }

    protected override void Start()
    {
        if (NetId == 0)
        {
            TakePlace(); // a car in a world without a network: no server start will come
        }
    }

    protected override void OnStartServer() => TakePlace();

    /// <summary>
    /// A host that took the game over keeps the car where it was, with its fuel and damage; its seats named
    /// characters of the last host, whose numbers mean nothing here: everyone comes back on foot.
    /// </summary>
    protected override void OnStateCarriedOver()
    {
        for (int i = 0; i < MaxSeats; i++)
        {
            SeatVar(i).Value = 0;
        }
    }

    /// <summary>The car starts where it was built, full and whole.</summary>
    void TakePlace()
    {
        fuel.Value = FuelMax;
        health.Value = HealthMax;
        position.Value = Transform.Position;
        heading.Value = Transform.EulerAngles.Y;
    }

    protected override void OnStartClient()
    {
        if (IsServer)
        {
            return;
        }
        Transform.Position = position.Value;
        Transform.Rotation = Rotation.Euler(0f, heading.Value, 0f);
        // the passengers already seated when this peer arrived
        for (int i = 0; i < MaxSeats; i++)
        {
            if (SeatVar(i).Value != 0)
            {
                SeatChanged?.Invoke(this, SeatVar(i).Value, i);
            }
        }
    }

    SyncVar<uint> SeatVar(int index) => index switch
    {
        0 => seat0,
        1 => seat1,
        2 => seat2,
        _ => seat3,
    };

    void OnSeatChanged(int index, uint old, uint now)
    {
        if (old != 0)
        {
            SeatChanged?.Invoke(this, old, -1);
        }
        if (now != 0)
        {
            SeatChanged?.Invoke(this, now, index);
        }
    }

    /// <summary>The net id of the character in seat <paramref name="index"/>; 0 for an empty seat or one the car does not have.</summary>
    public uint Occupant(int index) => (uint)index < (uint)Math.Min(Seats.Count, MaxSeats) ? SeatVar(index).Value : 0;

    /// <summary>The seat <paramref name="netId"/> sits in, or -1.</summary>
    public int SeatOf(uint netId)
    {
        for (int i = 0; netId != 0 && i < Math.Min(Seats.Count, MaxSeats); i++)
        {
            if (SeatVar(i).Value == netId)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The driver's player id (for credit of what the car hits), or -1 for no driver or a car without seats.</summary>
    public int DriverID()
    {
        if (Seats.Count == 0 || seat0.Value == 0)
        {
            return -1;
        }
        foreach (var driver in World!.FindObjectsOfType<CharacterDriver>())
        {
            if (driver.NetId == seat0.Value && driver.Character is { } character)
            {
                return character.NetID;
            }
        }
        return -1;
    }

    /// <summary>The seat's place in the world, or the car's own when it has no such seat.</summary>
    public Transform SeatTransform(int index) =>
        index >= 0 && index < Seats.Count && Seats[index].IsAlive() ? Seats[index].Transform : Transform;

    /// <summary>Where the passenger of seat <paramref name="index"/> stands after getting out, on the ground.</summary>
    public Vector3 ExitPoint(int index)
    {
        var offset = index >= 0 && index < Seats.Count ? Seats[index].Transform.LocalPosition + Seats[index].ExitOffset : new Vector3(-2f, 0f, 0f);
        var at = Transform.Position + Vector3.Transform(offset with { Y = 0f }, Transform.Rotation);
        return at with { Y = (Ground(at) ?? at.Y - RideHeight) + 0.1f };
    }

    /// <summary>On the server: seats <paramref name="character"/> in the first free seat; answers the seat, or -1.</summary>
    public int GetIn(CharacterSystem character)
    {
        if (!Authority || !character.IsAlive() || !character.IsAlive || character.NetId == 0)
        {
            return -1;
        }
        foreach (var car in World!.FindObjectsOfType<CarController>())
        {
            if (car.SeatOf(character.NetId) >= 0)
            {
                return -1; // one seat at a time
            }
        }
        for (int i = 0; i < Math.Min(Seats.Count, MaxSeats); i++)
        {
            if (SeatVar(i).Value == 0)
            {
                SeatVar(i).Value = character.NetId;
                Log.Info($"'{Who(character)}' got in {CarName}, seat {i}");
                return i;
            }
        }
        return -1;
    }

    static string Who(CharacterSystem character) => character.UserName.Length > 0 ? character.UserName : character.Name;

    /// <summary>On the server: <paramref name="character"/> gets out and stands beside its seat.</summary>
    public bool GetOut(CharacterSystem character)
    {
        int seat = Authority ? SeatOf(character.NetId) : -1;
        if (seat < 0)
        {
            return false;
        }
        SeatVar(seat).Value = 0;
        if (seat == 0)
        {
            throttle = steer = 0f;
        }
        character.PlaceAt(ExitPoint(seat));
        Log.Info($"'{Who(character)}' got out of {CarName}");
        return true;
    }

    /// <summary>On the server: the driver's controls, each -1 to 1; from anyone but the driver they are ignored.</summary>
    public void Drive(CharacterSystem character, float throttleInput, float steerInput)
    {
        if (!Authority || seat0.Value == 0 || seat0.Value != character.NetId || !float.IsFinite(throttleInput) || !float.IsFinite(steerInput))
        {
            return;
        }
        throttle = Math.Clamp(throttleInput, -1f, 1f);
        steer = Math.Clamp(steerInput, -1f, 1f);
        inputAt = Time.Now;
    }

    /// <summary>Delivered by name: fuel poured in, up to a full tank; on the server.</summary>
    public void ApplyFuel(float amount)
    {
        if (Authority && float.IsFinite(amount) && amount > 0f)
        {
            fuel.Value = MathF.Min(FuelMax, fuel.Value + amount);
        }
    }

    /// <summary>On the server: the car takes crash damage, saturating at none left.</summary>
    public void TakeDamage(byte damage)
    {
        if (Authority)
        {
            health.Value = (byte)Math.Max(0, health.Value - damage);
        }
    }

    protected override void FixedUpdate()
    {
        if (Authority)
        {
            Simulate(Time.FixedDelta);
        }
    }

    protected override void Update()
    {
        if (Authority)
        {
            return;
        }
        // a client eases towards the server's place; the gap closes within a few of its updates
        float blend = MathX.Clamp01(Time.Delta * 12f);
        var target = position.Value + Velocity * Time.Delta;
        Transform.Position = Vector3.Lerp(Transform.Position, target, blend);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotation.Euler(0f, heading.Value, 0f), blend);
    }

    /// <summary>One step of the server's driving: speed, turn, fuel, the ground under the car and what stands ahead.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        bool driven = seat0.Value != 0 && Time.Now - inputAt <= InputTimeout && health.Value > 0;
        float pull = driven && fuel.Value > 0f ? throttle : 0f;
        float v = speed.Value;
        if (pull != 0f && MathF.Sign(pull) != MathF.Sign(v) && MathF.Abs(v) > 0.05f)
        {
            v = MathX.MoveTowards(v, 0f, Braking * MathF.Abs(pull) * dt);
        }
        else if (pull != 0f)
        {
            v += pull * Acceleration * dt;
        }
        else
        {
            v = MathX.MoveTowards(v, 0f, (Rolling * MathF.Abs(v) + 0.5f) * dt);
        }
        v = Math.Clamp(v, -ReverseSpeed, MaxSpeed);
        if (pull != 0f)
        {
            fuel.Value = MathF.Max(0f, fuel.Value - MathF.Abs(pull) * FuelPerSecond * dt);
        }
        float turn = (driven ? steer : 0f) * TurnRate * dt * Math.Clamp(v / 4f, -1f, 1f);
        float newHeading = Rotation.Wrap360(heading.Value + turn);
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, newHeading, 0f));
        float travel = v * dt;
        if (travel != 0f && Blocked(forward * MathF.Sign(travel), MathF.Abs(travel)))
        {
            travel = 0f;
            v = 0f;
        }
        var next = position.Value + forward * travel;
        if (Ground(next) is { } ground)
        {
            next.Y = ground + RideHeight;
        }
        position.Value = next;
        heading.Value = newHeading;
        speed.Value = MathF.Abs(v) < 0.01f ? 0f : v;
        var rotation = Rotation.Euler(0f, newHeading, 0f);
        if (Body.IsAlive())
        {
            Body.MovePosition(next);
            Body.MoveRotation(rotation);
        }
        Transform.Position = next;
        Transform.Rotation = rotation;
    }

    /// <summary>Something solid (a wall, a tree; not the ground, a character or the car itself) within <paramref name="travel"/> past the bumper.</summary>
    bool Blocked(Vector3 direction, float travel)
    {
        var from = position.Value + new Vector3(0f, 0.2f, 0f);
        Physics.RaycastAll(from, direction, ahead, HalfLength + travel);
        foreach (var hit in ahead)
        {
            if (hit.Collider is { } c && c.Transform.Root != Transform.Root && c is not CharacterController && !c.IsTrigger
                && (c is not TerrainCollider || hit.TreeIndex >= 0))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The ground's height under <paramref name="at"/>; none without a terrain.</summary>
    float? Ground(Vector3 at)
    {
        terrain ??= World!.FindObjectOfType<TerrainComponent>();
        return terrain != null ? terrain.SampleWorldHeight(at) : null;
    }
}

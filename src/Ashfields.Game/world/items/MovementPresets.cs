using System.Numerics;

namespace Ashfields.Game.Items;

/// <summary>Collision shape and eye height of one movement state (standing, crouching...), in world units.</summary>
[Serializable]
public sealed class MotorPreset
{
    public Vector3 Center = new(0f, 0.9f, 0f);
    public float Height = 1.8f;
    public float Redius = 0.3f;
    public Vector3 FPSCamOffset = new(0f, 1.5f, 0f);
}

/// <summary>Speeds and view limits of one movement state.</summary>
[Serializable]
public sealed class BodyStatePreset
{
    public float MoveSpeed = 0.7f;
    public float MoveSpeedMax = 1.5f;

    /// <summary>Lowest view pitch, degrees.</summary>
    public float FPSCameraMinY = -90f;

    /// <summary>Highest view pitch, degrees.</summary>
    public float FPSCameraMaxY = 90f;

    /// <summary>Turn of the upper chest, degrees.</summary>
    public float UpperChestOffset = -90f;
}

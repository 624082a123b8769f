using Ashfields.Engine.Persistence;

namespace Ashfields.Game.Weapons;

/// <summary>The player's look settings, kept in the preference store (reads come from memory).</summary>
public readonly record struct LookPreferences(float Sensitivity, bool InvertPitch)
{
    /// <summary>A multiplier of the look speed; 1 is the game's default.</summary>
    public const string SensitivityKey = "LookSensitivity";

    /// <summary>1 when moving the pointer up looks down.</summary>
    public const string InvertKey = "InvertLook";

    /// <summary>The slowest and fastest a player may set the look.</summary>
    public const float MinSensitivity = 0.1f, MaxSensitivity = 10f;

    public static LookPreferences Current
    {
        get
        {
            float sensitivity = Prefs.GetFloat(SensitivityKey, 1f);
            // a broken stored value looks at the default speed rather than freezing or spinning the view
            sensitivity = float.IsFinite(sensitivity) ? Math.Clamp(sensitivity, MinSensitivity, MaxSensitivity) : 1f;
            return new LookPreferences(sensitivity, Prefs.GetInt(InvertKey, 0) == 1);
        }
    }
}

/// <summary>Whether the on-screen touch controls are on (a setting; off on a desktop unless switched on).</summary>
public static class TouchControlsSetting
{
    public const string Key = "TouchControls";

    public static bool On => Prefs.GetInt(Key, 0) == 1;
}

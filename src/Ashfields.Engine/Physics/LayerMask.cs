using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Physics;

/// <summary>
/// Named layers 0 to 31, shared by every world of the process, and the masks built from them. The engine
/// names "Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4 and "UI" 5; the game names more.
/// </summary>
public static class LayerMask
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    static readonly Lock gate = new();
    static readonly string[] names = CreateDefaults();

    static string[] CreateDefaults()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        return n;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        lock (gate)
        {
            return Array.IndexOf(names, name);
        }
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32)
        {
            return "";
        }
        lock (gate)
        {
            return names[layer];
        }
    }

    /// <summary>Names a layer (or renames it); an empty name clears it.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32)
        {
            Log.Error($"LayerMask: layer {layer} is outside 0 to 31; '{name}' not named");
            return;
        }
        lock (gate)
        {
            names[layer] = name ?? "";
        }
    }

    /// <summary>The mask of the named layers; unknown names add nothing and are logged once.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer < 0)
            {
                Log.WarningOnce("layer-name:" + name, $"LayerMask: no layer named '{name}'");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }
}

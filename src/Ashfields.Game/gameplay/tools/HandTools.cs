using Ashfields.Engine.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Tools;

/// <summary>Gives the held model of a kind the tool its table names: placing, throwing or using.</summary>
public static class HandTools
{
    public static void Give(GameObject held, ItemData kind)
    {
        switch (kind.HandTool)
        {
            case HandToolKind.Place:
                held.AddComponent<FPSItemPlacing>();
                break;
            case HandToolKind.Throw:
                held.AddComponent<FPSItemThrow>();
                break;
            case HandToolKind.Use:
                held.AddComponent<FPSItemUsing>();
                break;
        }
    }
}

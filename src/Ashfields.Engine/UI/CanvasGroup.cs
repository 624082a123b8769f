using Ashfields.Engine.Core;

namespace Ashfields.Engine.UI;

/// <summary>Fades a subtree and switches its pointer handling off as one (a whole panel at once).</summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below, 0..1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Mathematics.MathX.Clamp01(value);
    }

    /// <summary>Off: controls below do not react (and show their disabled colour).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Off: the pointer passes through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>On: groups above this one have no effect here.</summary>
    public bool IgnoreParentGroups { get; set; }
}

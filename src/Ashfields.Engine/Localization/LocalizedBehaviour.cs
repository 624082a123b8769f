using Ashfields.Engine.Core;

namespace Ashfields.Engine.Localization;

/// <summary>
/// Base of components that show localized content (a label, a picture, a sound per language): it calls
/// <see cref="Refresh"/> when enabled and whenever the world's texts or language change while it is enabled.
/// </summary>
public abstract class LocalizedBehaviour : Behaviour
{
    Localizer? localizer;
    Action? refresh;

    /// <summary>The world's localizer.</summary>
    protected Localizer Localizer => localizer ?? Localizer.Of(World ?? throw new InvalidOperationException($"{GetType().Name} is not in a world."));

    /// <summary>Shows the content for the current language.</summary>
    protected abstract void Refresh();

    /// <summary>Called after the first refresh of each enable.</summary>
    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected internal sealed override void OnEnable()
    {
        localizer = Localizer.Of(World!);
        refresh ??= Refresh;
        localizer.TextsChanged += refresh;
        Refresh();
        OnEnabled();
    }

    protected internal sealed override void OnDisable()
    {
        if (localizer != null && refresh != null)
        {
            localizer.TextsChanged -= refresh;
        }
        localizer = null;
        OnDisabled();
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        localizer = null;
        refresh = null;
    }
}

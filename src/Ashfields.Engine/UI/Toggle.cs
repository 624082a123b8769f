using Ashfields.Engine.Core;

namespace Ashfields.Engine.UI;

/// <summary>An on/off control; a click flips it. Its <see cref="Graphic"/> (the check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The check mark, enabled exactly while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>At most one toggle of a group is on; turning one on turns the others off.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value)
            {
                return;
            }
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn)
            {
                group?.NotifyOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }
        isOn = value;
        if (value && group.IsAlive())
        {
            group.NotifyOn(this);
        }
        RefreshGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    internal void RefreshGraphic()
    {
        if (Graphic.IsAlive())
        {
            Graphic.Enabled = isOn;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        if (isOn && group.IsAlive() && !group.AllowSwitchOff)
        {
            return;
        }
        IsOn = !isOn;
    }
}

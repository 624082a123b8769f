namespace Ashfields.Engine.UI;

/// <summary>A control that runs <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Presses the button as a click would (a key that stands for it, such as Escape for Back).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            World?.GetSystem<UISystem>()?.NoteClicked(this);
            OnClick.Invoke();
        }
    }
}

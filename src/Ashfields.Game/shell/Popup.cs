using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Shell;

/// <summary>
/// The menu's question box: a header, an optional text field (masked for passwords) and two choices.
/// Each choice runs its action once; the box hides itself before the first choice's action runs.
/// </summary>
public class Popup : Behaviour
{
    public Text? Header;
    public InputField? Field;
    public Button? First;
    public Button? Second;
    public Text? FirstLabel;
    public Text? SecondLabel;

    Action<string>? onFirst;
    Action? onSecond;
    Vector2 firstAnchor;
    Vector2 firstPosition;
    bool firstPlaceKept;

    public bool IsShowing => GameObject.ActiveSelf;

    protected override void Awake()
    {
        First?.OnClick.AddListener(ChooseFirst);
        Second?.OnClick.AddListener(ChooseSecond);
    }

    /// <summary>Asks for a password; the first choice gets the typed text.</summary>
    public void AskPassword(string header, Action<string> join, Action cancel) => Show(header, true, LocalizationManager.GetInstance.Text("popup.join"), LocalizationManager.GetInstance.Text("popup.cancel"), join, cancel);

    /// <summary>Tells the player something, with one button that closes the box and runs <paramref name="onClose"/>.</summary>
    public void Tell(string message, string button, Action onClose)
    {
        Show(message, false, button, "", _ => onClose(), () => { });
        if (Second.IsAlive())
        {
            Second.GameObject.SetActive(false);
        }
        PlaceFirst(alone: true);
    }

    /// <summary>A button alone sits in the middle of the box's bottom edge; with a second one, in its own place.</summary>
    void PlaceFirst(bool alone)
    {
        if (First?.GetComponent<RectTransform>() is not { } place)
        {
            return;
        }
        // the place the scene gave the button, kept before it is first moved
        if (!firstPlaceKept)
        {
            firstPlaceKept = true;
            firstAnchor = place.Pivot;
            firstPosition = place.AnchoredPosition;
        }
        var anchor = alone ? new Vector2(0.5f, firstAnchor.Y) : firstAnchor;
        place.AnchorMin = anchor;
        place.AnchorMax = anchor;
        place.Pivot = anchor;
        place.AnchoredPosition = alone ? new Vector2(0, firstPosition.Y) : firstPosition;
    }

    /// <summary>Asks a question with two answers.</summary>
    public void Ask(string question, string first, string second, Action onFirstChoice, Action onSecondChoice) =>
        Show(question, false, first, second, _ => onFirstChoice(), onSecondChoice);

    public void ChooseFirst()
    {
        var action = onFirst;
        string text = Field?.Text ?? "";
        Hide();
        action?.Invoke(text);
    }

    public void ChooseSecond()
    {
        var action = onSecond;
        Hide();
        action?.Invoke();
    }

    public void Hide()
    {
        onFirst = null;
        onSecond = null;
        GameObject.SetActive(false);
    }

    void Show(string header, bool withField, string first, string second, Action<string> firstAction, Action secondAction)
    {
        onFirst = firstAction;
        onSecond = secondAction;
        if (Header.IsAlive())
        {
            Header.Value = header;
        }
        if (Field.IsAlive())
        {
            Field.Text = "";
            Field.GameObject.SetActive(withField);
        }
        if (FirstLabel.IsAlive())
        {
            FirstLabel.Value = first;
        }
        if (SecondLabel.IsAlive())
        {
            SecondLabel.Value = second;
        }
        if (Second.IsAlive())
        {
            Second.GameObject.SetActive(true);
        }
        PlaceFirst(alone: false);
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
    }
}

using Ashfields.Engine.Core;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Shell.Localization;

/// <summary>
/// Shows the table text of <see cref="key"/> (with its <see cref="Argument"/>) on the text element beside it; a
/// language change shows the next frame. A frame with nothing changed compares two numbers and two references.
/// </summary>
public sealed class LocalizationText : Behaviour
{
    /// <summary>The table key.</summary>
    public string key = "";

    /// <summary>What fills the text's "{0}", if it has one (a number, a name).</summary>
    public string? Argument;

    Text? label;
    int shownRevision = -1;
    string shownKey = "";
    string? shownArgument;

    protected override void Awake() => label = GetComponent<Text>();

    protected override void Start() => Refresh();

    // a page closed during a switch shows the new language as it opens, not a frame later
    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>Sets the text again when the language or the key changed since it was last set.</summary>
    public void Refresh()
    {
        var table = LocalizationManager.GetInstance;
        if (label == null || (shownRevision == table.Revision && ReferenceEquals(shownKey, key) && ReferenceEquals(shownArgument, Argument)))
        {
            return;
        }
        shownRevision = table.Revision;
        shownKey = key;
        shownArgument = Argument;
        var text = Argument == null ? table.Text(key) : table.Text(key, Argument);
        if (label.Value != text)
        {
            label.Value = text;
        }
    }
}

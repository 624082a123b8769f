using Ashfields.Engine.Core;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Shell.Localization;

/// <summary>Shows the table text of <see cref="key"/> on the text element beside it; a language change shows the next frame.</summary>
public sealed class LocalizationText : Behaviour
{
    /// <summary>The table key.</summary>
    public string key = "";

    Text? label;
    int shownRevision = -1;
    string shownKey = "";

    protected override void Awake() => label = GetComponent<Text>();

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>Sets the text again when the language or the key changed since it was last set.</summary>
    public void Refresh()
    {
        var table = LocalizationManager.GetInstance;
        if (label == null || (shownRevision == table.Revision && ReferenceEquals(shownKey, key)))
        {
            return;
        }
        shownRevision = table.Revision;
        shownKey = key;
        var text = table.Text(key);
        if (label.Value != text)
        {
            label.Value = text;
        }
    }
}

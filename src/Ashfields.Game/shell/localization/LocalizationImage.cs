using Ashfields.Engine.Core;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Shell.Localization;

/// <summary>Shows the picture of the table language on the picture element beside it.</summary>
public sealed class LocalizationImage : Behaviour
{
    /// <summary>The table language applied last (not a table key).</summary>
    public string key = "";
    public Sprite? zh;
    public Sprite? en;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (key != LocalizationManager.GetInstance.language)
        {
            Apply();
        }
    }

    void Apply()
    {
        key = LocalizationManager.GetInstance.language;
        if (GetComponent<Image>() is not { } image)
        {
            return;
        }
        if (key == LocalizationManager.chinese)
        {
            image.Sprite = zh;
        }
        else if (key == LocalizationManager.english)
        {
            image.Sprite = en;
        }
    }
}

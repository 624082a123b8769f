using Ashfields.Engine.Core;
using EngineLocalization = Ashfields.Engine.Localization;

namespace Ashfields.Game.Shell.Localization;

/// <summary>
/// The menu's language button: switches the player's table language between Chinese and English (kept in
/// the profile) and brings the engine localizer's language along, so every text follows the next frame.
/// </summary>
public sealed class LangHelper : Behaviour
{
    /// <summary>Bound to the language button.</summary>
    public void onClickLang()
    {
        var table = LocalizationManager.GetInstance;
        var next = table.language == LocalizationManager.chinese ? LocalizationManager.english : LocalizationManager.chinese;
        Switch(next);
    }

    /// <summary>Makes <paramref name="lan"/> ("zh" or "en") the language of the table and of the engine localizer.</summary>
    public static void Switch(string lan)
    {
        var table = LocalizationManager.GetInstance;
        table.setLang(lan);
        if (World.Current != null)
        {
            EngineLocalization.Localization.SetLanguage(table.language == LocalizationManager.chinese ? EngineLocalization.Language.Chinese : EngineLocalization.Language.English);
        }
    }
}

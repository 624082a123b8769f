using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Platform;

namespace Ashfields.Game.Rewards;

/// <summary>
/// The rate-this-game panel. Where the game has a store page it opens it in the browser (the fixed address
/// of the build, never one from outside); the desktop build has none, so it says so in its message instead.
/// </summary>
public sealed class RateSystem : Behaviour
{
    /// <summary>Set to 1 once the player has pressed the rate button.</summary>
    public const string RatedKey = "Primeira";

    /// <summary>The store page of the build; empty where there is none.</summary>
    public string LojaURL = "";
    /// <summary>The build has a store page.</summary>
    public bool Loja;
    /// <summary>Shown instead of the store page where there is none.</summary>
    public GameObject? PanelMesage;

    public void Ratebutton()
    {
        Prefs.SetInt(RatedKey, 1);
        if (Loja && LojaURL.Length > 0)
        {
            App.OpenUrl(LojaURL);
            GameObject.SetActive(false);
            return;
        }
        PanelMesage?.SetActive(true);
    }
}

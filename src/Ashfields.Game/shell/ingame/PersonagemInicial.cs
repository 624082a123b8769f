using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;

namespace Ashfields.Game.Shell.InGame;

/// <summary>The menu's showroom weapon: shows the model of the gun chosen in the gun shop.</summary>
public sealed class PersonagemInicial : Behaviour
{
    public const string GunNameKey = "GUNNAME";
    public const string DefaultGun = "AK47";

    /// <summary>One model per gun, each named after its gun.</summary>
    public GameObject[] Armas = [];

    /// <summary>The gun shown.</summary>
    public string Nome = "";

    protected override void OnEnable()
    {
        Nome = Prefs.HasKey(GunNameKey) ? Prefs.GetString(GunNameKey) : DefaultGun;
        foreach (var weapon in Armas)
        {
            if (weapon.IsAlive())
            {
                weapon.SetActive(weapon.Name == Nome);
            }
        }
    }
}

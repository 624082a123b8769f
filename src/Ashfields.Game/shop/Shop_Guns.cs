using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Economy;
using Ashfields.Game.Host;
using Ashfields.Game.Scenes.Templates.Items;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Shell.Localization;
using static Ashfields.Game.Shop.ShopControls;

namespace Ashfields.Game.Shop;

/// <summary>
/// The gun shop: browse the guns one at a time on the turning model, buy one with gold (or, short of gold,
/// for an advert), and choose an owned one to start the next game with. Ownership is an integer 1 under the
/// gun's name; the choice is "GUN" (its registry position) and "GUNNAME" (its name). Only an owned gun is
/// ever chosen; the game hands out the chosen gun only while it is owned.
/// </summary>
public sealed class Shop_Guns : Behaviour
{
    /// <summary>The gun that is never offered for an advert: the second of the list, the cheap sidearm.</summary>
    public const int NoAdvertPosition = 1;

    public Rifles[] ListaRifles = [];
    public Image? Icon;
    public Text? Nome;
    public Text? Valor;
    public GameObject? have;
    public int ID;
    public int Danomax = 1;
    public float FireRateMax = 1f;
    public Text? ActionText;
    public Image? Dano;
    public Image? FireRate;
    public GameObject? OuroImage;
    public GameObject? UsingIcom;
    public GameObject? ActionObject;
    public GunPreview? Demo;
    public GameObject? BuyVideo;

    public Rifles? Current => ListaRifles.Length == 0 ? null : ListaRifles[Math.Clamp(ID, 0, ListaRifles.Length - 1)];

    static bool Owns(Rifles gun) => Prefs.GetInt(gun.RifleName, 0) == 1;

    /// <summary>The chosen gun: "GUN" names it and it is owned (nothing is chosen otherwise).</summary>
    static bool IsChosen(Rifles gun) => gun.HasRifle && Prefs.HasKey(GoldSystem.GunKey) && Prefs.GetInt(GoldSystem.GunKey) == gun.ItemIndex;

    protected override void OnEnable()
    {
        ListaRifles = GunCatalog.Create();
        if (ListaRifles.Length == 0)
        {
            return;
        }
        Danomax = 1;
        FireRateMax = 0.01f;
        // the first view is the chosen gun when it is owned, else the gun "GUN" names (the first when absent)
        int stored = Prefs.GetInt(GoldSystem.GunKey, 0);
        ID = 0;
        for (int i = 0; i < ListaRifles.Length; i++)
        {
            var gun = ListaRifles[i];
            gun.HasRifle = Owns(gun);
            Danomax = Math.Max(Danomax, gun.Dano);
            FireRateMax = MathF.Max(FireRateMax, gun.ShotsPerSecond);
            if (gun.ItemIndex == stored)
            {
                ID = i;
            }
        }
        refresh();
    }

    public void Direita()
    {
        ID = Step(ID, 1, ListaRifles.Length);
        refresh();
    }

    public void Esquerda()
    {
        ID = Step(ID, -1, ListaRifles.Length);
        refresh();
    }

    /// <summary>Whether the gun at <paramref name="position"/> may be had for an advert when gold is short.</summary>
    public static bool OfferedForAdvert(int position) => position != NoAdvertPosition;

    /// <summary>Shows the current gun, everything from that one gun: model, name, bars, price or owned mark, and what the button does.</summary>
    public void refresh()
    {
        if (Current is not { } gun)
        {
            return;
        }
        // the store may have changed since the list was read (an advert granted while another gun showed)
        gun.HasRifle = Owns(gun);
        var text = LocalizationManager.GetInstance;
        if (Icon.IsAlive())
        {
            Icon.Sprite = Sprite.Create(ItemIcons.For(gun.Picture));
        }
        Demo?.Show(gun);
        Set(Nome, text.Text(gun.RifleName));
        Fill(Dano, gun.Dano / (float)Math.Max(1, Danomax));
        Fill(FireRate, gun.ShotsPerSecond / MathF.Max(0.01f, FireRateMax));
        Set(Valor, gun.Valor.ToString(CultureInfo.InvariantCulture));
        Show(OuroImage, !gun.HasRifle);
        Show(have, gun.HasRifle);
        Show(BuyVideo, !gun.HasRifle && OfferedForAdvert(ID) && (Constant.instance?.getReward() ?? false));
        Show(ActionObject, true);
        bool chosen = IsChosen(gun);
        Show(UsingIcom, chosen);
        Set(ActionText, text.Text(chosen ? "shop.gun.using" : gun.HasRifle ? "shop.gun.use" : "shop.gun.buy"));
    }

    /// <summary>The action button: choose an owned gun, else buy it.</summary>
    public void Action()
    {
        if (Current is { HasRifle: true })
        {
            toUse();
        }
        else
        {
            Buy();
        }
    }

    /// <summary>Chooses the current gun, when it is owned; an unowned gun is never chosen.</summary>
    public void toUse()
    {
        if (Current is not { HasRifle: true } gun)
        {
            return;
        }
        WriteChoice(gun);
        refresh();
    }

    /// <summary>
    /// Buys the current gun. An owned gun is not charged again (it is chosen). With the gold short, an advert
    /// is offered when there are adverts and the gun may be had for one: the gun asked for is the one granted
    /// when it pays, whichever gun the shop shows by then. Otherwise a tip says the gold is short.
    /// </summary>
    public void Buy()
    {
        if (Current is not { } gun)
        {
            return;
        }
        if (gun.HasRifle || Owns(gun))
        {
            gun.HasRifle = true;
            toUse();
            return;
        }
        Purchase($"Gun '{gun.RifleName}'", gun.Valor, OfferedForAdvert(ID), () => Grant(gun));
    }

    /// <summary>Owns and chooses <paramref name="gun"/>: every value it sets is written, so it lasts.</summary>
    void Grant(Rifles gun)
    {
        Prefs.SetInt(gun.RifleName, 1);
        gun.HasRifle = true;
        WriteChoice(gun);
        if (this.IsAlive())
        {
            refresh();
        }
    }

    static void WriteChoice(Rifles gun)
    {
        Prefs.SetInt(GoldSystem.GunKey, gun.ItemIndex);
        Prefs.SetString(PersonagemInicial.GunNameKey, gun.RifleName);
    }
}

using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Character;
using Ashfields.Game.Economy;
using Ashfields.Game.Host;
using Ashfields.Game.Shell.Localization;
using static Ashfields.Game.Shop.ShopControls;

namespace Ashfields.Game.Shop;

/// <summary>
/// The skin shop: browse the skins one at a time on the turning model, buy one with gold (or, short of gold,
/// for an advert), and choose an owned one to wear from the next game on. Ownership is an integer 1 under
/// the skin's name; the choice is "SKIN" with the chosen skin's statistics beside it ("Damage",
/// "Velocidade", "Vida"), all in the preference store. Only an owned skin is ever chosen or written.
/// </summary>
public sealed class NewShop_Tam : Behaviour
{
    public const string SkinKey = "SKIN";
    public const string HealthKey = "Vida";

    public Text? GoldText;
    public Skins[] ListaSkin = SkinCatalog.Create();
    public int DanoMax = SkinCatalog.MaxDamage;
    public int VidaMax = SkinCatalog.MaxHealth;
    public float VelocidadeMax = SkinCatalog.MaxSpeed;
    public int IDSkin;
    public GameObject? Gold;
    public GameObject? UsingIcon;
    public SkinPreview? Demo;
    public GameObject? have;
    public Image? DanoQnt;
    public Image? VidaQnt;
    public Image? VelocidadeQnt;
    public Text? ActionText;
    public Text? NomeLoja;
    public GameObject? BuyVideo;

    public Skins Current => ListaSkin[Math.Clamp(IDSkin, 0, ListaSkin.Length - 1)];

    /// <summary>The skin worn: the stored choice when it is owned, else the free first skin.</summary>
    public static string WornSkinName()
    {
        var list = SkinCatalog.Create();
        string chosen = Prefs.GetString(SkinKey, "");
        return Array.Find(list, s => s.SkinName == chosen) is { } skin && (Owns(skin) || skin == list[0]) ? chosen : list[0].SkinName;
    }

    static bool Owns(Skins skin) => Prefs.GetInt(skin.SkinName, 0) == 1;

    protected override void OnEnable()
    {
        if (ListaSkin.Length == 0)
        {
            return;
        }
        // no gun is chosen here: a stored gun choice would be handed out at the start of every game
        var first = ListaSkin[0];
        Prefs.SetInt(first.SkinName, 1);
        if (!Prefs.HasKey(SkinKey))
        {
            Prefs.SetString(SkinKey, first.SkinName);
        }
        string chosen = Prefs.GetString(SkinKey, first.SkinName);
        IDSkin = 0;
        for (int i = 0; i < ListaSkin.Length; i++)
        {
            ListaSkin[i].HasSkin = Owns(ListaSkin[i]);
            if (ListaSkin[i].SkinName == chosen && ListaSkin[i].HasSkin)
            {
                IDSkin = i;
            }
        }
        // a stored choice of a skin not owned falls back to the free one, which is then the one stored
        WriteChoice(ListaSkin[IDSkin]);
        refresh();
    }

    public void Direita()
    {
        IDSkin = Step(IDSkin, 1, ListaSkin.Length);
        refresh();
    }

    public void Esquerda()
    {
        IDSkin = Step(IDSkin, -1, ListaSkin.Length);
        refresh();
    }

    /// <summary>Shows the current skin: its model, name, statistics, price or owned mark, and what the button does.</summary>
    public void refresh()
    {
        if (ListaSkin.Length == 0)
        {
            return;
        }
        var skin = Current;
        var text = LocalizationManager.GetInstance;
        Demo?.Dress(skin);
        Set(NomeLoja, text.Text("progress.skin." + skin.SkinName));
        Fill(DanoQnt, skin.Dano / (float)Math.Max(1, DanoMax));
        Fill(VidaQnt, skin.Health / (float)Math.Max(1, VidaMax));
        Fill(VelocidadeQnt, skin.Speed / MathF.Max(0.01f, VelocidadeMax));
        Set(GoldText, skin.Value.ToString(CultureInfo.InvariantCulture));
        Show(Gold, !skin.HasSkin);
        Show(have, skin.HasSkin);
        Show(BuyVideo, !skin.HasSkin && (Constant.instance?.getReward() ?? false));
        bool inUse = skin.HasSkin && Prefs.GetString(SkinKey, "") == skin.SkinName;
        Show(UsingIcon, inUse);
        Set(ActionText, text.Text(inUse ? "progress.shop_using" : skin.HasSkin ? "progress.shop_use" : "progress.shop_buy"));
    }

    /// <summary>The action button: wear an owned skin, else buy it.</summary>
    public void Action()
    {
        if (Current.HasSkin)
        {
            toUse();
        }
        else
        {
            Buy();
        }
    }

    /// <summary>Chooses the current skin, when it is owned; an unowned skin is never chosen.</summary>
    public void toUse()
    {
        var skin = Current;
        if (!skin.HasSkin)
        {
            return;
        }
        WriteChoice(skin);
        refresh();
    }

    /// <summary>
    /// Buys the current skin. An owned skin is not charged again (it is chosen). With the gold short, an
    /// advert is offered when there are adverts: the skin asked for is the one granted when it pays,
    /// whichever skin the shop shows by then. Otherwise a tip says the gold is short.
    /// </summary>
    public void Buy()
    {
        var skin = Current;
        if (skin.HasSkin || Owns(skin))
        {
            skin.HasSkin = true;
            toUse();
            return;
        }
        Purchase($"Skin '{skin.SkinName}'", skin.Value, advertAllowed: true, () => Grant(skin));
    }

    /// <summary>Owns and wears <paramref name="skin"/>: every value it sets is written, so it lasts.</summary>
    void Grant(Skins skin)
    {
        Prefs.SetInt(skin.SkinName, 1);
        skin.HasSkin = true;
        WriteChoice(skin);
        if (this.IsAlive())
        {
            refresh();
        }
    }

    static void WriteChoice(Skins skin)
    {
        Prefs.SetString(SkinKey, skin.SkinName);
        Prefs.SetInt(CharacterSystem.DamageKey, skin.DamageBonus);
        Prefs.SetFloat(CharacterSystem.SpeedKey, skin.Speed);
        Prefs.SetInt(HealthKey, skin.Health);
    }
}

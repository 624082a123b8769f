using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Economy;
using Ashfields.Game.Shell.Localization;
using Ashfields.Game.Shop;
using Ashfields.Game.Tests.Progress;

namespace Ashfields.Game.Tests.Shops;

/// <summary>The gun shop on the store: the first view, browsing, buying with gold or an advert, choosing, and what the game is handed.</summary>
public sealed class GunShopTests
{
    /// <summary>The shop with the controls it fills, opened as the menu opens its page.</summary>
    sealed record Page(Shop_Guns Shop, Text Name, Text Price, Text Action, GameObject PriceTag, GameObject Owned, GameObject Chosen, GameObject Advert);

    static Page Open(ProgressKit kit)
    {
        var holder = new GameObject("GunShop");
        holder.SetActive(false);
        var shop = holder.AddComponent<Shop_Guns>();
        Text Label(string name) => new GameObject(name).AddComponent<Text>();
        shop.Nome = Label("Name");
        shop.Valor = Label("Price");
        shop.ActionText = Label("Action");
        shop.OuroImage = new GameObject("PriceTag");
        shop.have = new GameObject("Owned");
        shop.UsingIcom = new GameObject("Chosen");
        shop.BuyVideo = new GameObject("Advert");
        holder.SetActive(true);
        kit.Step();
        return new Page(shop, shop.Nome, shop.Valor, shop.ActionText, shop.OuroImage, shop.have, shop.UsingIcom, shop.BuyVideo);
    }

    static void Show(Shop_Guns shop, string name)
    {
        for (int i = 0; i < shop.ListaRifles.Length && shop.Current!.RifleName != name; i++)
        {
            shop.Direita();
        }
        Assert.Equal(name, shop.Current!.RifleName);
    }

    static string Say(string key) => LocalizationManager.GetInstance.Text(key);

    [Fact]
    public void The_guns_are_the_item_tables_guns_and_the_first_view_on_a_fresh_store_prices_the_first_gun_unchosen()
    {
        using var kit = new ProgressKit(adverts: false);
        var page = Open(kit);
        var shop = page.Shop;
        Assert.Equal(["AK 47", "Pistol", "Shotgun", "Hunting Rifle", "SMG"], shop.ListaRifles.Select(g => g.RifleName));
        Assert.Equal([0, 1, 2, 3, 4], shop.ListaRifles.Select(g => g.ItemIndex));
        // the shotgun's shot is its eight pellets; its fire rate is the slowest but the hunting rifle's
        Assert.Equal(96, shop.ListaRifles[2].Dano);

        // every control shows the one gun it prices
        Assert.Equal(0, shop.ID);
        Assert.Equal(Say("AK 47"), page.Name.Value);
        Assert.Equal("1200", page.Price.Value);
        Assert.True(page.PriceTag.ActiveSelf);
        Assert.False(page.Owned.ActiveSelf);
        // an unowned gun is never shown as chosen, and opening chooses nothing
        Assert.False(page.Chosen.ActiveSelf);
        Assert.Equal(Say("shop.gun.buy"), page.Action.Value);
        Assert.False(kit.Prefs.HasKey("GUN"));
        Assert.False(kit.Prefs.HasKey("GUNNAME"));

        shop.Esquerda();
        Assert.Equal("SMG", shop.Current!.RifleName);
        Assert.Equal(Say("SMG"), page.Name.Value);
        Assert.Equal("1000", page.Price.Value);
        shop.Direita();
        Assert.Equal(0, shop.ID);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_no_gold_owns_and_chooses_the_gun_once_and_it_lasts()
    {
        using var kit = new ProgressKit(adverts: false);
        var page = Open(kit);
        Show(page.Shop, "Shotgun");
        kit.Prefs.SetInt("Gold", 900);
        page.Shop.Action();
        Assert.Equal(0, GoldWallet.Balance);
        Assert.Equal(1, kit.Prefs.GetInt("Shotgun"));
        Assert.Equal(2, kit.Prefs.GetInt("GUN"));
        Assert.Equal("Shotgun", kit.Prefs.GetString("GUNNAME"));
        Assert.True(page.Owned.ActiveSelf);
        Assert.False(page.PriceTag.ActiveSelf);
        Assert.True(page.Chosen.ActiveSelf);
        Assert.Equal(Say("shop.gun.using"), page.Action.Value);

        // already owned: buying again costs nothing
        kit.Prefs.SetInt("Gold", 5000);
        page.Shop.Buy();
        Assert.Equal(5000, GoldWallet.Balance);

        // another gun bought is chosen; the first stays owned and can be chosen back without a charge
        Show(page.Shop, "Pistol");
        page.Shop.Action();
        Assert.Equal(4600, GoldWallet.Balance);
        Assert.Equal(1, kit.Prefs.GetInt("GUN"));
        Show(page.Shop, "Shotgun");
        Assert.Equal(Say("shop.gun.use"), page.Action.Value);
        page.Shop.Action();
        Assert.Equal(4600, GoldWallet.Balance);
        Assert.Equal(("Shotgun", 2), (kit.Prefs.GetString("GUNNAME"), kit.Prefs.GetInt("GUN")));

        // the next opening starts on the chosen gun, shown as chosen
        var again = Open(kit);
        Assert.Equal("Shotgun", again.Shop.Current!.RifleName);
        Assert.True(again.Chosen.ActiveSelf);
    }

    [Fact]
    public void Short_of_gold_without_adverts_nothing_changes_a_tip_says_why_and_the_unowned_gun_cannot_be_chosen()
    {
        using var kit = new ProgressKit(adverts: false);
        var page = Open(kit);
        Show(page.Shop, "Hunting Rifle");
        kit.Prefs.SetInt("Gold", 1499);
        page.Shop.Action();
        Assert.Equal(1499, GoldWallet.Balance);
        Assert.Equal(0, kit.Prefs.GetInt("Hunting Rifle"));
        Assert.False(kit.Prefs.HasKey("GUN"));
        Assert.Single(kit.Tips);
        Assert.False(page.Advert.ActiveSelf);
        page.Shop.toUse();
        Assert.False(kit.Prefs.HasKey("GUN"));
        Assert.False(kit.Prefs.HasKey("GUNNAME"));
    }

    [Fact]
    public void An_advert_grants_the_gun_it_was_asked_for_even_when_the_shop_shows_another_by_then()
    {
        using var kit = new ProgressKit(adverts: true);
        var page = Open(kit);
        Show(page.Shop, "SMG");
        Assert.True(page.Advert.ActiveSelf);
        page.Shop.Buy();
        Assert.Equal(1, kit.Adverts);
        Assert.Equal(0, kit.Prefs.GetInt("SMG")); // nothing before it is watched
        Show(page.Shop, "AK 47");
        kit.AdvertWatched();
        Assert.Equal(1, kit.Prefs.GetInt("SMG"));
        Assert.Equal(0, kit.Prefs.GetInt("AK 47"));
        Assert.Equal((4, "SMG"), (kit.Prefs.GetInt("GUN"), kit.Prefs.GetString("GUNNAME")));
        Assert.Equal(0, GoldWallet.Balance);
        // the page shows the AK 47 as it is: not owned, not chosen
        Assert.True(page.PriceTag.ActiveSelf);
        Assert.False(page.Chosen.ActiveSelf);
    }

    [Fact]
    public void The_second_gun_is_never_offered_for_an_advert()
    {
        using var kit = new ProgressKit(adverts: true);
        var page = Open(kit);
        Show(page.Shop, "Pistol");
        Assert.Equal(1, page.Shop.ID);
        Assert.False(page.Advert.ActiveSelf);
        page.Shop.Buy();
        Assert.Equal(0, kit.Adverts);
        Assert.Single(kit.Tips);
        Assert.Equal(0, kit.Prefs.GetInt("Pistol"));
    }

    [Theory]
    [InlineData(3, null, "Hunting Rifle", false)] // a stored choice never bought: shown with its price, not as chosen
    [InlineData(3, "Hunting Rifle", "Hunting Rifle", true)]
    [InlineData(99, "Hunting Rifle", "AK 47", false)] // a position that names no gun: the first
    public void The_first_view_is_the_gun_the_store_names_and_it_shows_as_chosen_only_when_owned(int stored, string? owned, string shown, bool chosen)
    {
        using var kit = new ProgressKit(adverts: false);
        kit.Prefs.SetInt("GUN", stored);
        if (owned != null)
        {
            kit.Prefs.SetInt(owned, 1);
        }
        var page = Open(kit);
        Assert.Equal(shown, page.Shop.Current!.RifleName);
        Assert.Equal(chosen, page.Chosen.ActiveSelf);
        Assert.Equal(page.Shop.Current.Valor.ToString(System.Globalization.CultureInfo.InvariantCulture), page.Price.Value);
    }
}

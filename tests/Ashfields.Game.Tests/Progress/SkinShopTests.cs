/*
 * Drives the skin shop through its own methods and checks what it leaves in the preference store,
 * where a skin's name holds its ownership and SKIN holds the name of the worn one. Open starts a
 * shop on the kit's store and Show browses to a skin, after which a test buys or chooses. Opening
 * a second shop on the same kit shows what survives from one visit to the next. The last test
 * needs no shop and checks how raw skin numbers are brought into range.
 */
using Ashfields.Engine.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Shop;

namespace Ashfields.Game.Tests.Progress;

/// <summary>The skin shop on the store: first opening, browsing, buying with gold or an advert, choosing, and the statistics it writes.</summary>
public sealed class SkinShopTests
{
    /// <summary>
    /// The component is added while its holder is inactive, so the shop wakes only once the holder
    /// is switched on, and the step then gives it a first frame. Each call makes a new shop over
    /// the same store.
    /// </summary>
    static NewShop_Tam Open(ProgressKit kit)
    {
        var holder = new GameObject("Shop");
        holder.SetActive(false);
        var shop = holder.AddComponent<NewShop_Tam>();
        holder.SetActive(true);
        kit.Step();
        return shop;
    }

    /// <summary>
    /// Steps forward until the wanted skin is shown. Browsing wraps from the last skin to the
    /// first, so the starting place does not matter, but a name missing from the list would loop
    /// forever.
    /// </summary>
    static void Show(NewShop_Tam shop, string name)
    {
        while (shop.Current.SkinName != name)
        {
            shop.Direita();
        }
    }

    [Fact]
    public void The_first_opening_owns_and_wears_the_free_skin_and_writes_its_statistics_and_chooses_no_gun()
    {
        using var kit = new ProgressKit();
        var shop = Open(kit);
        var first = shop.ListaSkin[0];
        Assert.Equal(1, kit.Prefs.GetInt(first.SkinName));
        Assert.Equal(first.SkinName, kit.Prefs.GetString("SKIN"));
        // a gun written here would be handed out at the start of every game though never bought
        Assert.False(kit.Prefs.HasKey("GUN"));
        Assert.False(kit.Prefs.HasKey("GUNNAME"));
        Assert.Equal(first.Health, kit.Prefs.GetInt("Vida"));
        Assert.Equal(first.Speed, kit.Prefs.GetFloat("Velocidade"));
        Assert.Equal(0, kit.Prefs.GetInt("Damage"));
        Assert.Equal(0, shop.IDSkin);

        // One step back from index 0 lands on the last skin, and one step forward from there
        // returns to 0.
        shop.Esquerda();
        Assert.Equal(shop.ListaSkin.Length - 1, shop.IDSkin);
        shop.Direita();
        Assert.Equal(0, shop.IDSkin);
    }

    [Fact]
    public void Buying_takes_the_price_once_wears_the_skin_and_keeps_it_for_the_next_opening()
    {
        using var kit = new ProgressKit(adverts: false);
        var shop = Open(kit);
        Show(shop, "Police");
        // Gold equal to the price is just enough, so the balance ends at exactly 0.
        kit.Prefs.SetInt("Gold", shop.Current.Value);
        shop.Action();
        Assert.Equal(0, GoldWallet.Balance);
        Assert.Equal(1, kit.Prefs.GetInt("Police"));
        Assert.Equal("Police", kit.Prefs.GetString("SKIN"));
        Assert.Equal(shop.Current.Health, kit.Prefs.GetInt("Vida"));
        Assert.Equal(3, kit.Prefs.GetInt("Damage"));

        // already owned: a second purchase costs nothing
        kit.Prefs.SetInt("Gold", 1000);
        shop.Buy();
        Assert.Equal(1000, GoldWallet.Balance);

        // A new shop on the same store must find the skin from the saved keys alone.
        var again = Open(kit);
        Assert.Equal("Police", again.Current.SkinName);
        Assert.True(again.Current.HasSkin);
        Assert.Equal("Police", NewShop_Tam.WornSkinName());
    }

    [Fact]
    public void Short_of_gold_without_adverts_nothing_changes_and_a_tip_says_why()
    {
        using var kit = new ProgressKit(adverts: false);
        var shop = Open(kit);
        Show(shop, "Soldier");
        // One coin short is the nearest case that must still be refused.
        kit.Prefs.SetInt("Gold", shop.Current.Value - 1);
        shop.Action();
        Assert.Equal(shop.Current.Value - 1, GoldWallet.Balance);
        Assert.Equal(0, kit.Prefs.GetInt("Soldier"));
        Assert.Equal(shop.ListaSkin[0].SkinName, kit.Prefs.GetString("SKIN"));
        Assert.Single(kit.Tips);
        // an unowned skin is never chosen
        shop.toUse();
        Assert.Equal(shop.ListaSkin[0].SkinName, kit.Prefs.GetString("SKIN"));
    }

    [Fact]
    public void An_advert_grants_the_skin_it_was_asked_for_even_when_the_shop_shows_another_by_then()
    {
        using var kit = new ProgressKit(adverts: true);
        var shop = Open(kit);
        Show(shop, "Medic");
        // No gold has been stored, so with adverts on offer buying turns into a request for one.
        shop.Buy();
        Assert.Equal(1, kit.Adverts);
        Assert.Equal(0, kit.Prefs.GetInt("Medic")); // nothing before it is watched
        // The shop moves on while the advert is pending, so a grant that went by the skin on show
        // would hand out Soldier instead of Medic.
        Show(shop, "Soldier");
        kit.AdvertWatched();
        Assert.Equal(1, kit.Prefs.GetInt("Medic"));
        Assert.Equal(0, kit.Prefs.GetInt("Soldier"));
        Assert.Equal("Medic", kit.Prefs.GetString("SKIN"));
        Assert.Equal(0, GoldWallet.Balance);
    }

    [Fact]
    public void A_stored_choice_of_a_skin_not_owned_opens_on_the_free_skin_and_is_never_worn()
    {
        using var kit = new ProgressKit();
        kit.Prefs.SetString("SKIN", "Soldier");
        // The worn name is asked for before any shop is opened, so the ownership check cannot
        // depend on the shop having corrected the store first.
        Assert.Equal("Survivor", NewShop_Tam.WornSkinName());
        var shop = Open(kit);
        Assert.Equal(0, shop.IDSkin);
        Assert.Equal("Survivor", kit.Prefs.GetString("SKIN"));
    }

    /// <summary>
    /// The first three values are the raw fields and the last three what the skin reports. Damage
    /// runs from 0 to 7: 5 gives 0, 12 gives 7, and int.MaxValue still gives 7 without overflowing.
    /// Health is held within 1 and 255, so 300 becomes 255 and -5 becomes 1. A speed of 100 is cut
    /// to 8, and NaN falls back to 2.
    /// </summary>
    [Theory]
    [InlineData(5, 250, 2f, 0, 250, 2f)]
    [InlineData(2, 300, 2f, 0, 255, 2f)]
    [InlineData(12, 0, float.NaN, 7, 1, 2f)]
    [InlineData(-40, -5, 100f, 0, 1, 8f)]
    [InlineData(int.MaxValue, 255, 2f, 7, 255, 2f)]
    public void A_skins_statistics_stay_in_range(int dano, int vida, float speed, int damage, int health, float walk)
    {
        var skin = new Skins { Dano = dano, Vida = vida, Velocidade = speed };
        Assert.Equal((damage, health, walk), (skin.DamageBonus, skin.Health, skin.Speed));
    }
}

using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;
using Ashfields.Game.Host;
using Ashfields.Game.Items;
using Ashfields.Game.Rewards;
using Ashfields.Game.Shop;
using Ashfields.Game.Tests.Progress;

namespace Ashfields.Game.Tests.Rewards;

/// <summary>The menu's advert offers of guns and skins: what they grant, when, and how long the group hides.</summary>
public sealed class RewardOfferTests : IDisposable
{
    readonly ProgressKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>A group with one button per offer, as the menu builds it, started.</summary>
    (RewardBtn Group, GameObject Panel, GameObject[] Rows) Group()
    {
        // the group lives beside the panel it hides, so it keeps counting while the panel is away
        var holder = new GameObject("reward offers");
        var panel = new GameObject("offers");
        panel.Transform.SetParent(holder.Transform, false);
        kit.World.SuspendAwake();
        var group = holder.AddComponent<RewardBtn>();
        group.RewardProps = panel;
        var rows = new GameObject[RewardOffers.All.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = new GameObject("offer " + i);
            rows[i].Transform.SetParent(panel.Transform, false);
            var button = rows[i].AddComponent<Button>();
            string key = RewardOffers.All[i].Key;
            button.OnClick.AddListener(() => group.ClickRewardProps(key));
            group.btns.Add(button);
        }
        group.Weapon = rows;
        kit.World.ResumeAwake();
        kit.Step();
        return (group, panel, rows);
    }

    static int[] Hidden(GameObject[] rows) => [.. Enumerable.Range(0, rows.Length).Where(i => !rows[i].ActiveSelf)];

    [Theory]
    [InlineData("SMG=1", new[] { 1 })]
    [InlineData("SMG=2", new int[0])]
    [InlineData("Police=1;AK 47=1", new[] { 0, 4 })]
    [InlineData("Business Man=0", new int[0])]
    public void Only_offers_whose_key_holds_exactly_one_are_hidden_when_the_group_starts(string stored, int[] hidden)
    {
        foreach (var pair in stored.Split(';').Select(p => p.Split('=')))
        {
            Prefs.SetInt(pair[0], int.Parse(pair[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        var (_, _, rows) = Group();
        Assert.Equal(hidden, Hidden(rows));
        Assert.Contains("ChangeState 2", kit.Host.Calls);
    }

    [Fact]
    public void An_offer_is_granted_only_by_a_watched_advert_and_it_is_the_offer_that_advert_was_asked_for()
    {
        var (group, _, rows) = Group();
        group.ClickRewardProps("SMG");
        Assert.False(RewardOffers.Owns("SMG"));

        // closed before its end: nothing
        RewardNode.Deliver(kit.World, nameof(RewardNode.RewardClosed));
        kit.Step();
        Assert.False(RewardOffers.Owns("SMG"));

        // the next request replaces the pending one: only the police skin is granted, and only its offer goes
        group.ClickRewardProps("Police");
        kit.AdvertWatched();
        Assert.Equal((false, 1), (RewardOffers.Owns("SMG"), Prefs.GetInt("Police")));
        Assert.Equal([4], Hidden(rows));
        // a second report of the same advert grants nothing more
        kit.AdvertWatched();
        Assert.Equal(1, kit.World.LogCapture.Count("Reward offer 'Police' granted"));
    }

    [Theory]
    [InlineData("Gold")]
    [InlineData("SMG")]
    public void A_name_that_is_no_offer_or_one_already_owned_asks_for_no_advert(string name)
    {
        Prefs.SetInt("SMG", 1);
        var (group, _, _) = Group();
        group.ClickRewardProps(name);
        kit.AdvertWatched();
        Assert.Equal(0, kit.Adverts);
        Assert.False(Prefs.HasKey("Gold"));
    }

    [Fact]
    public void A_pressed_offer_hides_the_group_for_thirty_real_seconds_even_while_the_game_is_paused()
    {
        var (group, panel, _) = Group();
        Time.Scale = 0f;
        group.btns[0].Press();
        Assert.False(panel.ActiveSelf);
        kit.Step(1795);
        Assert.False(panel.ActiveSelf);
        kit.Step(12);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Without_adverts_the_group_does_not_show()
    {
        kit.Host.Reward = false;
        var (_, panel, _) = Group();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void In_the_bridges_test_mode_the_offer_is_granted_at_once_and_disappears()
    {
        kit.Bridge.isTest = true;
        var (group, _, rows) = Group();
        group.ClickRewardProps("SMG");
        Assert.True(RewardOffers.Owns("SMG"));
        Assert.Equal([1], Hidden(rows));
        Assert.DoesNotContain(nameof(IHostApplication.OpenVideo), kit.Host.Calls);
    }

    [Fact]
    public void Every_offer_names_a_gun_the_gun_shop_sells_or_a_skin_of_the_shop()
    {
        // ownership is keyed by name: an offer under any other name would grant what no shop lists
        var guns = GunCatalog.From(ItemTable.LoadShipped()).Select(g => g.RifleName).ToHashSet();
        foreach (var offer in RewardOffers.All)
        {
            Assert.True(offer.Kind == RewardKind.Gun ? guns.Contains(offer.Key) : SkinCatalog.Find(offer.Key) is { Value: > 0 }, $"offer '{offer.Key}'");
        }
    }
}

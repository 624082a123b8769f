using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Localization;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// The items lying within reach of the local player, nearest first, as rows of a list; taking a row asks the
/// host for the item, which checks it is still there and in reach and moves it into the inventory for
/// everyone. The list is looked up a few times a second while it shows, not every frame.
/// </summary>
public sealed class NearbyItems : Behaviour
{
    public const float RefreshInterval = 0.25f;

    public Button[] Rows = [];
    public Text[] Labels = [];

    readonly WorldItem?[] shown = new WorldItem?[16];
    readonly List<(float Distance, WorldItem Item)> found = [];
    float nextRefresh = float.NegativeInfinity;

    /// <summary>The item each row stands for, in order (none for a hidden row).</summary>
    public IReadOnlyList<WorldItem?> Shown => shown;

    protected override void Awake()
    {
        for (int i = 0; i < Rows.Length; i++)
        {
            int row = i;
            Rows[i].OnClick.AddListener(() => Take(row));
        }
    }

    protected override void OnEnable() => nextRefresh = float.NegativeInfinity;

    protected override void Update()
    {
        float now = Engine.Timing.Time.UnscaledNow;
        if (now < nextRefresh)
        {
            return;
        }
        nextRefresh = now + RefreshInterval;
        Refresh();
    }

    /// <summary>Looks the items in reach up again and rebuilds the rows.</summary>
    public void Refresh()
    {
        found.Clear();
        if (Own() is { } own)
        {
            var at = own.Transform.Position;
            // walked by index: a lookup that builds a list would leave garbage every refresh
            var objects = World!.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                if (!go.IsAlive() || !go.ActiveInHierarchy || go.GetComponent<WorldItem>() is not { Taken: false } item)
                {
                    continue;
                }
                float d = System.Numerics.Vector3.Distance(at, item.Transform.Position);
                if (d <= own.ReachDistance)
                {
                    found.Add((d, item));
                }
            }
            found.Sort(Nearer);
        }
        for (int i = 0; i < Rows.Length && i < shown.Length; i++)
        {
            var item = i < found.Count ? found[i].Item : null;
            bool changed = shown[i] != item;
            shown[i] = item;
            if (Rows[i].GameObject.ActiveSelf != (item != null))
            {
                Rows[i].GameObject.SetActive(item != null);
            }
            if (item != null && changed && i < Labels.Length)
            {
                var name = item.Kind?.ItemName is { Length: > 0 } n ? LocalizationManager.GetInstance.Text(n) : item.ItemID;
                Labels[i].Value = name + " × " + item.Quantity.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    static readonly Comparison<(float Distance, WorldItem Item)> Nearer = (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>Asks the host for the item of a row.</summary>
    public void Take(int row)
    {
        if (row < 0 || row >= shown.Length || shown[row] is not { } item || !item.IsAlive() || Own() is not { } own)
        {
            return;
        }
        own.RequestPickup(item);
        shown[row] = null;
        nextRefresh = float.NegativeInfinity;
    }

    static InventorySync? Own() =>
        Drova.playerManager?.PlayingCharacter is { } character && character.IsAlive() ? character.GetComponent<InventorySync>() : null;
}

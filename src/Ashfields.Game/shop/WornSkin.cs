using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Living;
using Ashfields.Net;

namespace Ashfields.Game.Shop;

/// <summary>
/// The skin a player's character wears, the same on every peer. The owner asks for the skin chosen in the
/// shop when its character starts; the host accepts only a skin of the catalogue, sets it for everyone and
/// gives the character the skin's health. Every copy dresses its body in the skin's colours.
/// </summary>
public sealed partial class WornSkin : NetworkBehaviour
{
    /// <summary>Longest skin name the host reads.</summary>
    public const int MaxNameLength = 32;

    /// <summary>The body parts each colour of a skin dresses.</summary>
    static readonly string[] JacketParts = ["Chest"];
    static readonly string[] SleeveParts = ["LeftArmSleeve", "RightArmSleeve", "FPSLeftHand", "FPSRightHand"];
    static readonly string[] TrouserParts = ["LeftThigh", "RightThigh"];
    static readonly string[] BootParts = ["LeftBoot", "RightBoot"];

    readonly SyncVar<string> skin = new("");

    public string Skin => skin.Value;

    /// <summary>
    /// What the worn skin adds to each blow and pellet. On the host this is its own record of the skin it
    /// accepted, never a number a client sent.
    /// </summary>
    public int DamageBonus
    {
        get
        {
            // looked up again only when the skin changes: shots ask for it at the gun's rate
            if (!ReferenceEquals(bonusOf, skin.Value))
            {
                bonusOf = skin.Value;
                bonus = SkinCatalog.Find(bonusOf)?.DamageBonus ?? 0;
            }
            return bonus;
        }
    }

    string? bonusOf;
    int bonus;

    protected override void Awake() => skin.OnChanged = (_, name) => Dress(name);

    protected override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        SendCmdWear(NewShop_Tam.WornSkinName());
    }

    protected override void OnStartClient()
    {
        base.OnStartClient();
        if (skin.Value.Length > 0)
        {
            Dress(skin.Value);
        }
    }

    /// <summary>Internal so that tests can ask for a skin as the owner's client would.</summary>
    [Command]
    internal void CmdWear(string name)
    {
        if (name.Length > MaxNameLength || SkinCatalog.Find(name) is not { } chosen)
        {
            Log.Info($"Skin refused for {GameObject.Name}: '{(name.Length > MaxNameLength ? name[..MaxNameLength] : name)}' is not a skin");
            return;
        }
        skin.Value = chosen.SkinName;
        if (GetComponent<DamageManager>() is { } body)
        {
            bool full = body.HP >= body.HPmax;
            body.HPmax = (byte)chosen.Health;
            if (full || body.HP > body.HPmax)
            {
                body.HP = body.HPmax;
            }
        }
        Log.Info($"'{GameObject.Name}' wears the skin '{chosen.SkinName}'");
        Dress(chosen.SkinName);
    }

    void Dress(string name)
    {
        if (SkinCatalog.Find(name) is not { } chosen)
        {
            return;
        }
        Paint(JacketParts, chosen.Jacket);
        Paint(SleeveParts, chosen.Sleeve);
        Paint(TrouserParts, chosen.Trousers);
        Paint(BootParts, chosen.Boots);
    }

    /// <summary>Each part gets a material of its own: copies of a template share their materials.</summary>
    void Paint(string[] parts, Color colour)
    {
        foreach (var part in parts)
        {
            if (Transform.FindDeep(part)?.GameObject.GetComponent<MeshRenderer>() is { } renderer && renderer.Material.Color != colour)
            {
                renderer.Material = new Material(colour);
            }
        }
    }
}

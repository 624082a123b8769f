using System.Collections;
using System.Globalization;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Routines;
using Ashfields.Engine.UI;
using Ashfields.Game.Items;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Economy;

/// <summary>
/// On the local player character: the HUD's gold and survival-time texts, the per-character survival clock
/// (stored under "PlayerK" + the scene's build index), the gun chosen in the gun shop put back in the
/// hands, the first-time guide, and a guard against falling out of the world.
/// </summary>
public class GoldSystem : Behaviour
{
    public const float FallLimit = -40f;
    public const string GunKey = "GUN";
    public static readonly Vector3 StartPosition = new(-288.5223f, 20f, -212.9438f);

    public bool comecou;
    public float TempoVivo;
    public GameObject? Tempo;
    public GameObject? Gold;
    public Behaviour? Vida;
    public bool zerar;
    public CharacterInventory? Inventario;

    /// <summary>
    /// Put the character at <see cref="StartPosition"/> on start and back up when it falls below
    /// <see cref="FallLimit"/>; off where the host places players at spawn points and puts back the fallen.
    /// </summary>
    public bool MoveToStart = true;

    static readonly WaitForSeconds StartDelay = new(1f);

    // what the texts show, so steady values build no string each frame
    long shownSeconds = -1;
    int shownGold = -1;

    /// <summary>The survival-time key: the stored character key followed by the active scene's build index.</summary>
    public string SurvivalKey { get; private set; } = "";

    protected override void Start() => Restart();

    /// <summary>The start-up steps, run again after the end-of-life reward and after a revive.</summary>
    public void Restart()
    {
        comecou = false;
        SurvivalKey = Prefs.GetString("PlayerK") + World!.Scenes.ActiveSceneBuildIndex.ToString(CultureInfo.InvariantCulture);
        StartRoutine(TempoComecar());
        // a revive runs this while the HUD is still hidden: the texts found before stay
        Tempo = World!.Find("TempoTexto") ?? Tempo;
        Gold = World.Find("GoldTexto") ?? Gold;
        Inventario = GetComponent<CharacterInventory>();
        if (MoveToStart)
        {
            Transform.Position = StartPosition;
        }
    }

    protected override void Update()
    {
        var at = Transform.Position;
        if (MoveToStart && at.Y < FallLimit)
        {
            Transform.Position = new Vector3(at.X, 1f, at.Z);
        }
        if (comecou)
        {
            if (zerar)
            {
                TempoVivo = 0;
                zerar = false;
            }
            else
            {
                TempoVivo += Engine.Timing.Time.Delta;
                // stored once a second, and when the character goes, not every frame
                if (ShowSeconds())
                {
                    Prefs.SetFloat(SurvivalKey, TempoVivo);
                }
            }
        }
        ShowGold();
    }

    IEnumerator TempoComecar()
    {
        yield return StartDelay;
        if (Prefs.GetInt("news") < 1 || Prefs.GetInt("guide") <= 2)
        {
            OpenGuide();
        }
        if (ChosenGun() is { } gun && Inventario.IsAlive())
        {
            Shop.ItemShopOrders.PutChosenGun(Inventario, gun);
        }
        comecou = true;
        Reveal(Tempo);
        Reveal(Gold);
        if (Prefs.HasKey(SurvivalKey))
        {
            TempoVivo = Prefs.GetFloat(SurvivalKey);
        }
        else
        {
            Prefs.SetFloat(SurvivalKey, 0f);
        }
    }

    /// <summary>
    /// The gun the player bought and chose in the gun shop: "GUN" stored and the gun named by "GUNNAME" owned.
    /// A "GUN" left by an older shop's first opening names no bought gun and gives nothing.
    /// </summary>
    static int? ChosenGun() =>
        Prefs.HasKey(GunKey) && Prefs.GetString(Shell.InGame.PersonagemInicial.GunNameKey) is { Length: > 0 } name && Prefs.GetInt(name) == 1
            ? Prefs.GetInt(GunKey)
            : null;

    /// <summary>
    /// The HUD (the level's panel manager that is not the main menu) opens its guide page, and the guide shows
    /// itself. Opening a page closes the others, so the guide waits for no page to be open: it never takes
    /// the place of the inventory or the after-death page.
    /// </summary>
    void OpenGuide()
    {
        foreach (var panels in World!.FindObjectsOfType<PanelsManager>())
        {
            if (panels is not MainMenuManager)
            {
                if (AnyOpen(panels))
                {
                    return;
                }
                panels.OpenPanelByName("GuidePanel");
                break;
            }
        }
        World.Find("GuidePanel")?.SendMessage("OnShow");
    }

    static bool AnyOpen(PanelsManager panels)
    {
        foreach (var page in panels.Pages)
        {
            if (page.IsAlive() && page.GameObject.ActiveSelf)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Shows a HUD text and the image behind it.</summary>
    static void Reveal(GameObject? text)
    {
        if (!text.IsAlive())
        {
            return;
        }
        if (text.Transform.Parent?.GameObject.GetComponent<Image>() is { } back)
        {
            back.Enabled = true;
        }
        if (text.GetComponent<Text>() is { } label)
        {
            label.Enabled = true;
        }
    }

    /// <summary>Shows the survival time when its whole second changed; true then.</summary>
    bool ShowSeconds()
    {
        long seconds = (long)Math.Round(TempoVivo, MidpointRounding.AwayFromZero);
        if (seconds == shownSeconds)
        {
            return false;
        }
        shownSeconds = seconds;
        if (Tempo.IsAlive() && Tempo.GetComponent<Text>() is { } text)
        {
            // formatted on the stack into the text's own buffer: a new second makes no string
            Span<char> digits = stackalloc char[64];
            if (TempoVivo.TryFormat(digits, out int written, "n0", CultureInfo.CurrentCulture))
            {
                text.SetChars(digits[..written]);
            }
        }
        return true;
    }

    protected override void OnDisable()
    {
        if (comecou && SurvivalKey.Length > 0)
        {
            Prefs.SetFloat(SurvivalKey, TempoVivo);
        }
    }

    void ShowGold()
    {
        int balance = GoldWallet.Balance;
        if (balance == shownGold || !Gold.IsAlive() || Gold.GetComponent<Text>() is not { } text)
        {
            return;
        }
        shownGold = balance;
        Span<char> digits = stackalloc char[11];
        balance.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        text.SetChars(digits[..written]);
    }
}

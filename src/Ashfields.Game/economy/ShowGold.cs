using System.Collections;
using Ashfields.Engine.Animation;
using Ashfields.Engine.Core;
using Ashfields.Engine.Routines;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Economy;

/// <summary>
/// Shows the gold balance on the text of its object and keeps it current; can play a gain: a "+amount"
/// text and the icon's "Anim" animation.
/// </summary>
public class ShowGold : Behaviour
{
    public Text? Gold;
    public Text? PlusGold;
    public GameObject? Icon;

    static readonly WaitForSeconds IconTime = new(0.2f);
    static readonly WaitForSeconds GainTime = new(3.2f);

    /// <summary>The balance the text shows, so a steady balance builds no string each frame.</summary>
    int shown = -1;

    protected override void Start() => Updategold();

    protected override void OnEnable()
    {
        shown = -1;
        Updategold();
    }

    protected override void Update() => Updategold();

    /// <summary>Sets the text of this object to the balance as a plain decimal integer.</summary>
    public void Updategold()
    {
        Gold = GetComponent<Text>();
        int balance = GoldWallet.Balance;
        if (Gold == null || (balance == shown && Gold.Value.Length > 0))
        {
            return;
        }
        shown = balance;
        Gold.Value = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a gain of <paramref name="gold"/>: the "+" text, the fresh balance and the icon's animation.</summary>
    public void UpdategoldAnim(int gold)
    {
        SetPlusActive(true);
        Updategold();
        if (PlusGold.IsAlive())
        {
            PlusGold.Value = "+" + gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var animator = IconAnimator();
        animator?.SetBool("Anim", false);
        animator?.SetBool("Anim", true);
        StartRoutine(Tempo());
        StartRoutine(Tempo2());
    }

    IEnumerator Tempo()
    {
        yield return IconTime;
        IconAnimator()?.SetBool("Anim", false);
        SetPlusActive(false);
    }

    IEnumerator Tempo2()
    {
        yield return GainTime;
        SetPlusActive(false);
    }

    Animator? IconAnimator() => Icon.IsAlive() ? Icon.GetComponent<Animator>() : null;

    void SetPlusActive(bool active)
    {
        if (PlusGold.IsAlive())
        {
            PlusGold.GameObject.SetActive(active);
        }
    }
}

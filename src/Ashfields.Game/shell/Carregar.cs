using Ashfields.Engine.Core;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Shell;

/// <summary>A loading bar that fills in 5 seconds of game time, then shows the gold prize offer.</summary>
public class Carregar : Behaviour
{
    const float FillSeconds = 5f;

    public Image? Fill;
    public GameObject? Goldpremioobj;

    protected override void Update()
    {
        if (!Fill.IsAlive())
        {
            return;
        }
        Fill.FillAmount += Time.Delta / FillSeconds;
        if (Fill.FillAmount >= 1f)
        {
            if (Goldpremioobj.IsAlive())
            {
                Goldpremioobj.SetActive(true);
            }
            GameObject.SetActive(false);
        }
    }
}

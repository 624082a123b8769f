using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Tweens;

namespace Ashfields.Game.Rewards;

/// <summary>
/// One reward pop-up: its host state, what its advert pays, and its close button, which appears only after
/// <see cref="delayTime"/> real seconds (so the offer is seen first) and grows into place.
/// </summary>
public sealed class RewardPanel : Behaviour
{
    public const string CloseName = "CloseBtn";
    public const float CloseGrowSeconds = 0.045f;

    /// <summary>The state reported to the host when the pop-up closes.</summary>
    public int panelState = 1;
    public bool isChangeState = true;
    public GameObject? closeBtn;
    public float delayTime = 3f;
    /// <summary>Gold one watched advert pays (twice that for the double reward).</summary>
    public int Gold;

    protected override void OnEnable()
    {
        closeBtn ??= Transform.Find(CloseName)?.GameObject;
        if (closeBtn == null)
        {
            Log.Error("未找到指定对象，请添加后再试");
            return;
        }
        var controller = RewardController.Instance;
        bool delayed = controller?.isDelayShows ?? true, animated = controller?.isShowAni ?? true;
        var close = closeBtn;
        var t = close.Transform;
        Tween.Kill(t);
        close.SetActive(false);
        if (!delayed && !animated)
        {
            close.SetActive(true);
            return;
        }
        var show = Tween.Sequence().SetEase(Ease.Linear).SetUpdate(true).SetTarget(t);
        if (delayed)
        {
            show.AppendInterval(delayTime);
        }
        show.AppendCallback(() =>
        {
            t.LocalScale = animated ? new Vector3(RewardCanvas.StartScale, RewardCanvas.StartScale, 1f) : Vector3.One;
            close.SetActive(true);
        });
        if (animated)
        {
            show.Append(Tween.To(() => t.LocalScale, v => t.LocalScale = v, Vector3.One, CloseGrowSeconds).SetEase(Ease.Linear));
        }
    }

    protected override void OnDisable()
    {
        if (closeBtn.IsAlive())
        {
            Tween.Kill(closeBtn.Transform);
        }
    }
}

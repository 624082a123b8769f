using Ashfields.Engine.Animation;
using Ashfields.Engine.Core;

namespace Ashfields.Game.Shell;

/// <summary>
/// One page of a <see cref="PanelsManager"/>. A page with an animator drives its "Open" flag; its closing
/// animation may end with an event that calls <see cref="Closed"/>, after which the manager deactivates it.
/// </summary>
public class PanelInstance : Behaviour
{
    public PanelInstance? PanelBefore;
    public AnimatorController? runtimeAnim;
    public bool isClosed;
    public bool hasAnimator;
    public bool Loja;
    public GameObject? Demo;
    public GameObject? Person;
    public GameObject? lang;

    Animator? removedAnimator;

    protected override void Start()
    {
        var animator = GetComponent<Animator>();
        hasAnimator = animator != null;
        runtimeAnim = animator?.Controller;
    }

    protected override void OnEnable()
    {
        if (lang.IsAlive())
        {
            lang.SetActive(false);
        }
        RestoreAnimator();
        if (Loja)
        {
            SetActive(Demo, true);
            SetActive(Person, false);
        }
    }

    protected override void OnDisable()
    {
        if (lang.IsAlive())
        {
            lang.SetActive(true);
        }
        var animator = GetComponent<Animator>();
        if (animator != null)
        {
            // the page loses its animator while hidden so its opening animation restarts from the beginning
            removedAnimator = animator;
            World?.Destroy(animator);
        }
        if (Loja)
        {
            SetActive(Demo, false);
            SetActive(Person, true);
        }
    }

    /// <summary>Shows or hides the page at once and tells its animator.</summary>
    public void OpenPanel(bool active)
    {
        isClosed = !active;
        GameObject.SetActive(active);
        var animator = GetComponent<Animator>();
        if (animator != null && animator.Enabled && GameObject.ActiveInHierarchy)
        {
            animator.SetBool("Open", active);
        }
    }

    /// <summary>Called by the end of the closing animation.</summary>
    public void Closed() => isClosed = true;

    void RestoreAnimator()
    {
        // a fresh animator is attached only while the removed one still exists: the page was hidden and
        // shown again within one frame (the current page opened again)
        if (hasAnimator && runtimeAnim != null && removedAnimator != null && !removedAnimator.IsDestroyed)
        {
            var fresh = GameObject.AddComponent<Animator>();
            fresh.Controller = runtimeAnim;
        }
        removedAnimator = null;
    }

    static void SetActive(GameObject? obj, bool active)
    {
        if (obj.IsAlive())
        {
            obj.SetActive(active);
        }
    }
}

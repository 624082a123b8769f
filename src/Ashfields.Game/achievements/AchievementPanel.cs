using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;

namespace Ashfields.Game.Achievements;

/// <summary>
/// The achievement list with its three tabs (main line, fight, other). The panel holds its own tabs, so
/// other toggles or buttons in the scene never drive it, and it builds as many rows as the tab has, one
/// or none for the main line.
/// </summary>
public sealed class AchievementPanel : Behaviour
{
    public static readonly Color TabOn = new(0.45f, 0.22f, 0.12f);
    public static readonly Color TabOff = new(0.2f, 0.21f, 0.22f);

    public GameObject? contentParent;
    public GameObject? achievementItem;
    public Button?[] Tabs = [];
    public float RowHeight = 84f;

    public AchievementManager.AchieventType Shown { get; private set; }

    protected override void OnEnable() => OnShow();

    public void OnShow() => ClickBtn(0);

    public void ClickBtn(int index)
    {
        if (index is < 0 or > 2)
        {
            return;
        }
        for (int i = 0; i < Tabs.Length; i++)
        {
            if (Tabs[i].IsAlive() && Tabs[i]!.GetComponent<Image>() is { } image)
            {
                image.Color = i == index ? TabOn : TabOff;
            }
        }
        Init((AchievementManager.AchieventType)index);
    }

    public void Init(AchievementManager.AchieventType type)
    {
        Shown = type;
        ClearCanvas();
        if (Drova.achievementManager is not { } manager || !contentParent.IsAlive())
        {
            return;
        }
        if (type == AchievementManager.AchieventType.main)
        {
            if (manager.CurrentMainStep is { } step)
            {
                InitialiteObj(step, 0);
            }
            return;
        }
        var list = manager.ListOf(type);
        for (int i = 0; i < list.Length; i++)
        {
            InitialiteObj(list[i], i);
        }
    }

    public void InitialiteObj(AchievementManager.Achievement achievement, int position)
    {
        if (!achievementItem.IsAlive())
        {
            return;
        }
        var row = World!.Instantiate(achievementItem, parent: contentParent!.Transform);
        row.SetActive(true);
        if (row.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = new System.Numerics.Vector2(0, position * RowHeight);
        }
        if (row.GetComponent<AchievementItem>() is { } item)
        {
            item.Taken = () => Init(Shown);
            item.Init(achievement);
        }
    }

    public void ClearCanvas()
    {
        if (!contentParent.IsAlive())
        {
            return;
        }
        var children = contentParent.Transform;
        for (int i = children.ChildCount - 1; i >= 0; i--)
        {
            var child = children.GetChild(i).GameObject;
            // a destroyed row stays until the end of the frame: unparent it so the new rows take its place now
            child.Transform.SetParent(null, false);
            World!.Destroy(child);
        }
    }
}

using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Match;

/// <summary>
/// The kill messages at the top of the screen: one row per message, oldest on top, each gone
/// <see cref="LifeTime"/> seconds of game time after it came.
/// </summary>
public sealed class GUIKillBadgeManager : Behaviour
{
    /// <summary>The kill type's colour in a message.</summary>
    public const string TypeColour = "#FF9900";

    public GUIKillBadge? killBadge;
    public float LifeTime = 5f;
    public readonly List<GUIKillBadge> badgeList = [];

    /// <summary>"killer &lt;color='#FF9900'&gt;type&lt;/color&gt; victim": the kill type in orange between the names.</summary>
    public static string KillText(string killer, string victim, string killtype) =>
        killer + " <color='" + TypeColour + "'>" + killtype + "</color> " + victim;

    public void PushKillText(string killer, string victim, string killtype) => PushText(KillText(killer, victim, killtype));

    public void PushText(string text)
    {
        if (!killBadge.IsAlive())
        {
            return;
        }
        var row = World!.Instantiate(killBadge.GameObject, parent: Transform)!;
        row.SetActive(true);
        var badge = row.GetComponent<GUIKillBadge>()!;
        if (badge.KillText.IsAlive())
        {
            badge.KillText.Value = text;
        }
        badge.timeTemp = Time.Now;
        badgeList.Add(badge);
        Log.Info("Kill message: " + text);
    }

    protected override void Update()
    {
        if (badgeList.Count == 0 || !killBadge.IsAlive() || killBadge.GetComponent<RectTransform>() is not { } template)
        {
            return;
        }
        float now = Time.Now;
        for (int i = badgeList.Count - 1; i >= 0; i--)
        {
            var badge = badgeList[i];
            if (!badge.IsAlive() || now - badge.timeTemp > LifeTime)
            {
                if (badge.IsAlive())
                {
                    World!.Destroy(badge.GameObject);
                }
                badgeList.RemoveAt(i);
            }
        }
        float height = template.SizeDelta.Y;
        for (int i = 0; i < badgeList.Count; i++)
        {
            if (badgeList[i].GetComponent<RectTransform>() is { } rect)
            {
                // rows stack down from the top, in the order they came (y grows down on screen)
                rect.AnchoredPosition = new Vector2(template.AnchoredPosition.X, i * height);
            }
        }
    }
}

/// <summary>One kill message row and when it came.</summary>
public sealed class GUIKillBadge : Behaviour
{
    public Text? KillText;
    public float timeTemp;
}

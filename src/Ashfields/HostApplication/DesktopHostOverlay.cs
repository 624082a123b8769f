/*
 * Keeps a world's advert and toasts as absolute end times on the real-time clock. Callers fetch
 * the overlay through Of, then add toasts or start an advert; Update removes what has run out and
 * pays the advert's callback, while OnGUI draws what remains and handles the close button. Both
 * ways of ending an advert go through CloseAdvert, but only Update invokes the callback.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;

namespace Ashfields.HostApplication;

/// <summary>
/// Draws what the desktop host shows over the game: the rewarded advert (a countdown the player can close,
/// which then earns nothing) and short tip toasts. Runs on real time, so a paused game still shows them.
/// </summary>
[ExecutionOrder(1000)]
public sealed class DesktopHostOverlay : Behaviour
{
    const float ToastSeconds = 2.5f;
    const int MaxToasts = 4;

    /// <summary>
    /// Oldest first: entries are added at the end with the same duration, so the front one runs out
    /// first.
    /// </summary>
    readonly List<(string Text, float Until)> toasts = [];
    GuiStyle? toastStyle, titleStyle, bodyStyle;
    Action? onWatched;
    /// <summary>
    /// A negative advertUntil means no advert is showing; AdvertShowing rests on that alone.
    /// </summary>
    float advertUntil = -1f, advertLength;

    public bool AdvertShowing => advertUntil >= 0f;
    public IReadOnlyList<(string Text, float Until)> Toasts => toasts;

    /// <summary>
    /// Finds the world's overlay or makes it on first use. Inactive ones are searched too, so a
    /// switched-off overlay is reused and not doubled.
    /// </summary>
    public static DesktopHostOverlay Of(World world)
    {
        var existing = world.FindObjectOfType<DesktopHostOverlay>(includeInactive: true);
        if (existing.IsAlive())
        {
            return existing;
        }
        // The new object is given no world, so the world is entered first and stays entered until
        // the return.
        using var _ = world.Enter();
        var go = new GameObject("DesktopHostOverlay");
        go.KeepAcrossLoads();
        return go.AddComponent<DesktopHostOverlay>();
    }

    public void ShowToast(string text)
    {
        // A fifth toast pushes out the oldest, even if its time is not up.
        if (toasts.Count >= MaxToasts)
        {
            toasts.RemoveAt(0);
        }
        toasts.Add((text, Time.Realtime + ToastSeconds));
    }

    /// <summary>Shows an advert; <paramref name="watched"/> runs only if it plays to the end.</summary>
    public void StartAdvert(float seconds, Action watched)
    {
        // Lasts at least half a second, so a length of 0 or less still shows briefly.
        advertLength = Math.Max(0.5f, seconds);
        advertUntil = Time.Realtime + advertLength;
        onWatched = watched;
    }

    /// <summary>The player closes the advert early: no reward.</summary>
    public void CloseAdvert()
    {
        advertUntil = -1f;
        onWatched = null;
    }

    protected override void Update()
    {
        float now = Time.Realtime;
        // Runs backwards so that removing an entry does not shift the ones still to be checked.
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            if (toasts[i].Until <= now)
            {
                toasts.RemoveAt(i);
            }
        }
        if (AdvertShowing && now >= advertUntil)
        {
            // The callback is copied because CloseAdvert clears it. Closing comes before the call,
            // so an advert started inside the callback is not wiped out.
            var reward = onWatched;
            CloseAdvert();
            reward?.Invoke();
        }
    }

    protected override void OnGUI()
    {
        EnsureStyles();
        Gui.Depth = 1000;
        float w = Screen.Width, h = Screen.Height;
        if (AdvertShowing)
        {
            // Drawn first, so the panel and its texts lie over the full-screen backdrop.
            Gui.Box(new Rect(0, 0, w, h), "", bodyStyle);
            var panel = new Rect(w / 2 - 300, h / 2 - 170, 600, 340);
            Gui.Box(panel, "", titleStyle);
            Gui.Label(new Rect(panel.X, panel.Y + 40, panel.Width, 60), "ASHFIELDS  ·  广告 Advert", titleStyle);
            float left = Math.Max(0f, advertUntil - Time.Realtime);
            Gui.Label(new Rect(panel.X, panel.Y + 130, panel.Width, 60), $"观看完毕可获得奖励\nWatch to the end for your reward: {left:0}s", bodyStyle);
            if (Gui.Button(new Rect(panel.XMax - 130, panel.YMax - 60, 110, 40), "关闭 Close"))
            {
                CloseAdvert();
            }
        }
        // The newest toast sits lowest and older ones stack upwards in steps of 48, leaving 8
        // between labels: at a height of 720 they start at 600, 552, 504 and 456.
        float y = h - 120;
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            Gui.Label(new Rect(w / 2 - 260, y, 520, 40), toasts[i].Text, toastStyle);
            y -= 48;
        }
    }

    /// <summary>
    /// Builds each style on the first draw and reuses it afterwards; OnGUI calls this before
    /// anything that needs them.
    /// </summary>
    void EnsureStyles()
    {
        toastStyle ??= new GuiStyle { Alignment = TextAnchor.MiddleCenter, FontSize = 20, TextColor = Color.White, BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.85f) };
        titleStyle ??= new GuiStyle { Alignment = TextAnchor.MiddleCenter, FontSize = 30, TextColor = new Color(0.95f, 0.9f, 0.8f), BackgroundColor = new Color(0.2f, 0.12f, 0.08f, 0.97f) };
        bodyStyle ??= new GuiStyle { Alignment = TextAnchor.MiddleCenter, FontSize = 22, TextColor = new Color(0.85f, 0.84f, 0.8f), BackgroundColor = new Color(0, 0, 0, 0.75f) };
    }
}

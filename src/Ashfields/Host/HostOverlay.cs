using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Host;

/// <summary>
/// What the desktop host draws over the game: short tips, and the rewarded advert with its countdown and a
/// close button. It runs on real time, so a paused game does not stop the advert.
/// </summary>
public sealed class HostOverlay : Behaviour
{
    /// <summary>How long an advert runs before it counts as watched.</summary>
    public const float AdvertSeconds = 5f;

    const float TipSeconds = 2.5f;

    int shownSeconds = -1;
    int shownRevision = -1;
    string secondsText = "";
    const int OverlayDepth = 10_000;

    static readonly GuiStyle panel = new() { BackgroundColor = new Color(0.1f, 0.1f, 0.09f, 0.92f) };
    static readonly GuiStyle heading = new() { FontSize = 26, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.85f, 0.63f, 0.4f) };
    static readonly GuiStyle body = new() { FontSize = 18, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.9f, 0.88f, 0.83f) };
    static readonly GuiStyle close = new()
    {
        FontSize = 18,
        Alignment = TextAnchor.MiddleCenter,
        BackgroundColor = new Color(0.3f, 0.29f, 0.27f),
        HoverBackgroundColor = new Color(0.42f, 0.4f, 0.37f),
        ActiveBackgroundColor = new Color(0.52f, 0.35f, 0.22f),
    };
    static readonly GuiStyle dim = new() { BackgroundColor = new Color(0, 0, 0, 0.55f) };
    static readonly GuiStyle bar = new() { BackgroundColor = new Color(0.58f, 0.33f, 0.2f) };
    static readonly GuiStyle track = new() { BackgroundColor = new Color(0.25f, 0.24f, 0.22f) };

    string? tip;
    float tipLeft;
    Action? onWatched;
    Action? onClosed;
    float advertLeft;

    public bool AdvertShowing => onWatched != null;
    public string? Tip => tipLeft > 0 ? tip : null;

    /// <summary>A line that stays at the top of the screen for the whole session (the game cannot save).</summary>
    public string? Notice { get; private set; }

    public void ShowNotice(string text) => Notice = text;

    public void ShowTip(string text)
    {
        tip = text;
        tipLeft = TipSeconds;
    }

    /// <summary>
    /// Starts the advert; <paramref name="watched"/> runs when it plays to the end, <paramref name="closedEarly"/>
    /// when the player closes it first. False (and nothing starts) while another advert is showing.
    /// </summary>
    public bool ShowAdvert(Action watched, Action? closedEarly = null)
    {
        if (onWatched != null)
        {
            return false;
        }
        Log.Info("Host: rewarded advert started");
        onWatched = watched;
        onClosed = closedEarly;
        advertLeft = AdvertSeconds;
        return true;
    }

    /// <summary>The player closes the advert before its end: no reward.</summary>
    public void CloseAdvert()
    {
        if (onWatched != null)
        {
            Log.Info("Host: rewarded advert closed early");
            var closed = onClosed;
            onWatched = null;
            onClosed = null;
            closed?.Invoke();
        }
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDelta;
        tipLeft = MathF.Max(0f, tipLeft - dt);
        if (onWatched == null)
        {
            return;
        }
        advertLeft -= dt;
        if (advertLeft <= 0f)
        {
            var watched = onWatched;
            onWatched = null;
            onClosed = null;
            Log.Info("Host: rewarded advert watched");
            watched();
        }
    }

    protected override void OnGUI()
    {
        int previous = Gui.Depth;
        Gui.Depth = OverlayDepth;
        float w = Screen.Width, h = Screen.Height;
        if (onWatched != null)
        {
            var box = new Rect(w / 2 - 260, h / 2 - 150, 520, 300);
            Gui.Box(new Rect(0, 0, w, h), "", dim);
            Gui.Box(box, "", panel);
            Gui.Label(new Rect(box.X, box.Y + 40, box.Width, 40), LocalizationManager.GetInstance.Text("ad.title"), heading);
            Gui.Label(new Rect(box.X, box.Y + 100, box.Width, 60), LocalizationManager.GetInstance.Text("ad.watch"), body);
            float shown = 1f - MathX.Clamp01(advertLeft / AdvertSeconds);
            var line = new Rect(box.X + 40, box.Y + 190, box.Width - 80, 10);
            Gui.Box(line, "", track);
            Gui.Box(line with { Width = line.Width * shown }, "", bar);
            Gui.Label(new Rect(box.X, box.Y + 210, box.Width, 30), SecondsLeft(), body);
            if (Gui.Button(new Rect(box.XMax - 44, box.Y + 8, 36, 36), "×", close))
            {
                CloseAdvert();
            }
        }
        if (Notice != null)
        {
            Gui.Box(new Rect(w / 2 - 250, 12, 500, 40), "", panel);
            Gui.Label(new Rect(w / 2 - 250, 12, 500, 40), Notice, body);
        }
        if (tipLeft > 0 && tip != null)
        {
            Gui.Box(new Rect(w / 2 - 240, h - 110, 480, 48), "", panel);
            Gui.Label(new Rect(w / 2 - 240, h - 110, 480, 48), tip, body);
        }
        Gui.Depth = previous;
    }

    /// <summary>The countdown's text, made again only when its whole second or the language changes.</summary>
    string SecondsLeft()
    {
        int seconds = (int)MathF.Ceiling(MathF.Max(advertLeft, 0f));
        var table = LocalizationManager.GetInstance;
        if (seconds != shownSeconds || table.Revision != shownRevision)
        {
            shownSeconds = seconds;
            shownRevision = table.Revision;
            secondsText = table.Text("lang.host.seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return secondsText;
    }
}

using Ashfields.Engine.Core;
using Ashfields.Engine.Localization;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Shell.FindGame;

/// <summary>
/// The connecting page's status line: "connecting" while the game starts, and a time-out once
/// <see cref="Timeout"/> seconds of game time have passed without a connection (the spinner stops then).
/// The wait ends as soon as this peer is connected, so a slow level load never reads as a time-out.
/// </summary>
public sealed class ConnectingEvent : Behaviour
{
    public const string ConnectingKey = "Connectingtoserver";
    public const string TimedOutText = "Connecting Time out";

    public Text? TextInfo;
    public float Timeout = 10f;
    public GameObject? Preloading;
    public float timeTemp;
    public bool conneted;

    protected override void OnEnable()
    {
        if (Preloading.IsAlive())
        {
            Preloading.SetActive(true);
        }
        conneted = false;
        timeTemp = Time.Now;
        SetText(LocalizationManager.GetInstance.Text(ConnectingKey));
    }

    protected override void Update()
    {
        if (conneted)
        {
            return;
        }
        if (Drova.gameNetwork is { IsClientReady: true } or { IsServer: true })
        {
            conneted = true;
            return;
        }
        if (Time.Now >= timeTemp + Timeout)
        {
            SetText(TimedOutText);
            if (Preloading.IsAlive())
            {
                Preloading.SetActive(false);
            }
        }
    }

    void SetText(string text)
    {
        if (TextInfo.IsAlive() && !string.Equals(TextInfo.Value, text, StringComparison.Ordinal))
        {
            TextInfo.Value = text;
        }
    }
}

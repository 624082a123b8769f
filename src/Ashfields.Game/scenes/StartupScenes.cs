using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Audio;
using Ashfields.Game.Diagnostics;
using Ashfields.Game.Host;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Scenes;

/// <summary>The scenes before the menu: the publisher's notice ("health") and the splash ("LoadScene").</summary>
public static class StartupScenes
{
    /// <summary>The first scene: the host bridge object (kept for the whole run) and the start-up notice.</summary>
    public static void BuildHealth(World world, GameOptions options)
    {
        EnsureHostBridge(world, options);

        var canvas = UiKit.Canvas("HealthCanvas");
        UiKit.Fill(canvas, "Backdrop", UiKit.Backdrop);
        var notice = UiKit.Fill(canvas, "HealthNotice");
        UiKit.LabelKey(notice, "Title", "notice.title", 40, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(900, 60), UiKit.Bone);
        UiKit.LabelKey(
            notice,
            "Body",
            "notice.body",
            26,
            TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0.5f),
            new Vector2(0, 20),
            new Vector2(900, 220),
            UiKit.Dim);
        var host = new GameObject("Health").AddComponent<Health>();
        host.health = notice;
    }

    /// <summary>The host bridge object, made once and kept for the whole run.</summary>
    public static void EnsureHostBridge(World world, GameOptions options)
    {
        if (world.Find(RewardNode.ObjectName) != null)
        {
            return;
        }
        var bridge = new GameObject(RewardNode.ObjectName);
        bridge.KeepAcrossLoads();
        var constant = bridge.AddComponent<Constant>();
        constant.isTest = options.HostTestMode;
        bridge.AddComponent<RewardNode>();
        bridge.AddComponent<FrameRateOverlay>();
        bridge.AddComponent<ButtonClickSound>();
        bridge.AddComponent<MusicPlayer>();
        // a game started straight into a level never passes the menu, where the settings are put in force
        Shell.Settings.GameSettings.Load().ApplySound(world);
    }

    /// <summary>The splash: the title, then a loading panel with a bar, then the main menu.</summary>
    public static void BuildLoadScene(World world)
    {
        var canvas = UiKit.Canvas("SplashCanvas");
        UiKit.Fill(canvas, "Backdrop", UiKit.Backdrop);
        UiKit.Box(canvas, "Rule", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(520, 4), UiKit.Rust);
        UiKit.LabelKey(canvas, "Title", "lang.title", 84, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(900, 110));
        UiKit.LabelKey(canvas, "Subtitle", "splash.subtitle", 26, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(900, 40), UiKit.Dim);

        var panel = UiKit.Box(canvas, "LoadingPanel", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(620, 70));
        UiKit.Localized(UiKit.Label(panel, "Text", "", 20, TextAnchor.UpperCenter, UiKit.Dim), "splash.loading");
        var track = UiKit.Box(panel, "Track", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(620, 14), UiKit.AshLight);
        var fill = UiKit.Fill(track, "Fill").AddComponent<Image>();
        fill.Color = UiKit.Rust;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        panel.AddComponent<Carregar>().Fill = fill;
        panel.SetActive(false);

        new GameObject("LoadScene").AddComponent<LoadScene>().LoadingPanel = panel;
    }
}

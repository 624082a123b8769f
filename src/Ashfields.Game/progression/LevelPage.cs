/*
 * Builds the level page's widgets under a frame the caller supplies. Fill is the entry point: it
 * lays out a row of numbered buttons, then the sandbox card if a preset for it exists, then the
 * experience bar. The helpers only create widgets and hand them to a selector component on each
 * button, which gets the menu as well. Nothing is kept here between calls.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Progression;

/// <summary>The level page's progress: the numbered levels' buttons with their locks, the sandbox card and the player's level.</summary>
public static class LevelPage
{
    static readonly Vector2 TopLeft = Vector2.Zero;
    static readonly Color LockShade = new(0.05f, 0.05f, 0.05f, 0.72f);

    public static void Fill(GameObject frame, MainMenuManager menu)
    {
        UiKit.LabelKey(frame, "NumberedCaption", "progress.levels_caption", 18, TextAnchor.MiddleLeft, TopLeft, new Vector2(40, 352), new Vector2(340, 26), UiKit.Dim);
        for (int level = 1; level <= LevelProgress.Count; level++)
        {
            // Buttons are 96 wide on a 112 step, so level 3 starts at x = 264 and ends at 360. A
            // fourth would span 376 to 472 and run into the sandbox card at 400.
            NumberButton(frame, menu, level, new Vector2(40 + (level - 1) * 112, 384));
        }
        if (Array.Find(Scenes.Levels.NumberedLevels.Presets(), p => p.IsSandbox) is { } sandbox)
        {
            Card(frame, menu, sandbox, new Vector2(400, 384));
        }
        ProgressionScene.ExperienceBar(frame, new Vector2(1, 0), new Vector2(-40, 24));
    }

    static void NumberButton(GameObject frame, MainMenuManager menu, int level, Vector2 at)
    {
        var button = UiKit.Button(frame, "Level " + LevelProgress.SceneOf(level), "", null, TopLeft, at, new Vector2(96, 88), accent: level == 1);
        var number = UiKit.ButtonText(button);
        number.GameObject.Name = "Num";
        number.FontSize = 40;
        var shade = UiKit.Fill(button.GameObject, "Lock", LockShade);
        // The shade covers the button, so it must let presses through: a locked level still
        // answers one with a tip or an advert offer.
        shade.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.LabelKey(shade, "Locked", "progress.locked", 16, TextAnchor.LowerCenter, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(92, 24), UiKit.Bone);
        var selector = button.GameObject.AddComponent<LevelSelectBtn>();
        selector.levelName = level;
        selector.Menu = menu;
        selector.lockImg = shade;
        selector.buttonNum = number;
    }

    static void Card(GameObject frame, MainMenuManager menu, LevelPreset preset, Vector2 at)
    {
        var button = UiKit.Button(frame, "Card " + preset.LevelName, "", null, TopLeft, at, new Vector2(270, 88));
        var card = button.GameObject.AddComponent<GUILevelPresetSelector>();
        card.Level = preset;
        card.Menu = menu;
        card.button = button;
        card.NameText = UiKit.ButtonText(button);
        card.NameText.Alignment = TextAnchor.UpperCenter;
        card.Detail = UiKit.Label(button.GameObject, "Detail", "", 14, TextAnchor.LowerCenter, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(250, 40), UiKit.Dim);
        button.OnClick.AddListener(card.Select);
        var shade = UiKit.Fill(button.GameObject, "Locked", LockShade);
        UiKit.TextButton(shade, "Unlock", "progress.unlock_advert", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 48), card.UnLock);
        card.locked = shade;
        // Hidden only until the card's Start runs, which sets the shade and the button's
        // interactable state together from the achievements' main line.
        shade.SetActive(false);
    }
}

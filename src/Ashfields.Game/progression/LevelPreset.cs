using Ashfields.Engine.UI;

namespace Ashfields.Game.Progression;

/// <summary>
/// A level of the level list: its card's name and description (table keys), the scene a game starts in,
/// and its pictures for English and Chinese. The level named <see cref="SandboxName"/> stays locked until
/// the achievements' main line is done.
/// </summary>
public sealed class LevelPreset
{
    public const string SandboxName = "Sandbox";

    public string LevelName = "";
    public string Detail = "";
    public string SceneName = "";
    public Sprite? Icon;
    public Sprite? IconCH;

    /// <summary>The table key of the card's title (the level name itself when the table has none).</summary>
    public string TitleKey = "";

    public bool IsSandbox => LevelName == SandboxName;

    /// <summary>The picture for the current language, or none when the level has none for it.</summary>
    public Sprite? PictureFor(bool chinese) => chinese ? IconCH : Icon;
}

using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.UI;
using Ashfields.Game.Character;

namespace Ashfields.Game.Interactables;

/// <summary>
/// Something the player can use: it shows <see cref="ActiveText"/> while the player's look ray asks for it
/// ("GetInfo"), remembers the character that used it ("Pickup") and forgets it once that character is
/// further than <see cref="DistanceLimit"/>.
/// </summary>
public class ObjectTrigger : Behaviour
{
    public const float LabelWidth = 200f;
    public const float LabelHeight = 60f;

    /// <summary>The table key of the hint.</summary>
    public string ActiveText = "lang.interact";

    string shownText = "";
    string shownKey = "";
    int shownRevision = -1;
    public bool ShowInfo;
    public float DistanceLimit = 2f;
    public Vector3 Offset;
    public CharacterSystem? characterTemp;

    static GuiStyle? labelStyle;

    protected override void Update()
    {
        if (!characterTemp.IsAlive())
        {
            characterTemp = null;
            return;
        }
        if (Vector3.Distance(Transform.Position, characterTemp.Transform.Position + Offset) > DistanceLimit)
        {
            OnExit();
        }
        else
        {
            OnStay();
        }
    }

    protected override void FixedUpdate() => ShowInfo = false;

    protected override void OnGUI()
    {
        if (!ShowInfo || Camera.Main is not { } camera || LabelRect(camera) is not { } rect)
        {
            return;
        }
        labelStyle ??= new GuiStyle(Gui.Skin.Label) { Alignment = TextAnchor.MiddleCenter };
        Gui.Label(rect, Hint(), labelStyle);
    }

    /// <summary>The hint in the table language, made again only when the key or the language changed.</summary>
    public string Hint()
    {
        var table = Shell.Localization.LocalizationManager.GetInstance;
        if (shownRevision != table.Revision || !ReferenceEquals(shownKey, ActiveText))
        {
            shownRevision = table.Revision;
            shownKey = ActiveText;
            shownText = HintText(table);
        }
        return shownText;
    }

    /// <summary>The hint's text; a kind of trigger may add to it (a car its name).</summary>
    protected virtual string HintText(Shell.Localization.LocalizationManager table) => table.Text(ActiveText);

    /// <summary>Where the hint is drawn for <paramref name="camera"/>: centred on the object; none when the object is behind the camera.</summary>
    public Rect? LabelRect(Camera camera)
    {
        var screen = camera.WorldToScreenPoint(Transform.Position + Offset);
        if (screen.Z <= 0f || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            return null;
        }
        return new Rect(screen.X - LabelWidth / 2, screen.Y - LabelHeight / 2, LabelWidth, LabelHeight);
    }

    public virtual void OnStay()
    {
    }

    public virtual void OnExit()
    {
        characterTemp = null;
        ShowInfo = false;
    }

    /// <summary>The look ray is on this object: the hint shows until the next physics step.</summary>
    public virtual void GetInfo() => ShowInfo = true;

    /// <summary>The interaction ray's "Pickup", on the server, with the character that used this (or its object).</summary>
    public void Pickup(object? user)
    {
        var character = user switch
        {
            CharacterSystem c => c,
            GameObject go => go.GetComponentInParent<CharacterSystem>(),
            Component part => part.GetComponentInParent<CharacterSystem>(),
            _ => null,
        };
        if (character.IsAlive())
        {
            Use(character!);
        }
    }

    /// <summary>Used by <paramref name="character"/>, on the server.</summary>
    protected virtual void Use(CharacterSystem character) => characterTemp = character;
}

using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Input;
using Ashfields.Game.Core;
using Ashfields.Game.Host;
using Ashfields.Game.Scenes.Templates.Creatures;
using Ashfields.Game.Spawning;

namespace Ashfields.Game.Achievements;

/// <summary>
/// A developer's tool for the fight achievements: in developer mode, J puts a walker on the ground a few
/// steps ahead of the local player, so a fight can be played at once. Only the host makes creatures, so on a
/// client it does nothing.
/// </summary>
public sealed class FightPractice : Behaviour
{
    public const KeyCode Key = KeyCode.J;
    /// <summary>How far ahead of the player the walker stands.</summary>
    public const float Distance = 4.5f;

    protected override void Update()
    {
        if (!Constant.DeveloperMode || !Input.GetKeyDown(Key) || !SpawnArea.Authority(World!))
        {
            return;
        }
        var me = Drova.playerManager?.PlayingCharacter;
        if (!me.IsAlive() || !me.IsAlive || World!.GetTemplate(CreatureTemplates.Walker) is not { } walker)
        {
            return;
        }
        var forward = me.Transform.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        SpawnArea.Ground(me.Transform.Position + forward * Distance + Vector3.UnitY * 10f, out var at);
        if (SpawnArea.Spawn(World!, walker, at) is { } made)
        {
            made.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(-forward.X, -forward.Z), 0f, 0f);
            Log.Info($"Developer: a walker stands {Distance} m ahead of the player at {at.X:0.0},{at.Z:0.0}");
        }
    }
}

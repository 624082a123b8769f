using Ashfields.Engine.Core;

namespace Ashfields.Game.Shell.InGame;

/// <summary>Marks an object as one of the on-screen touch controls; it has no behaviour of its own.</summary>
public sealed class CommonOnScreenControl : Behaviour;

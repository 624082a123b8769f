namespace Ashfields.Game.Audio;

/// <summary>How much of the day it is: 1 at full day, 0 at deep night. A day-night cycle gives it to the world's sounds.</summary>
public interface IDaylight
{
    float Daylight { get; }
}

/*
 * Builds tweens that move, turn and scale a Transform through getter and setter closures over it.
 * Tween.To registers each new tween with the current world's TweenSystem straight away and throws
 * when there is no current world. The getter runs when the tween first plays, after any delay, so
 * the motion starts from wherever the transform is by then. The single-axis moves share Axis,
 * which picks world or local space and a component index.
 */
using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.Tweens;

/// <summary>Tweens of a transform, bound to it: destroying the object stops them, <c>Tween.Kill(transform)</c> kills them.</summary>
public static class TransformTweens
{
    public static Tween<Vector3> TweenMove(this Transform t, Vector3 position, float duration) =>
        Tween.To(() => t.Position, v => t.Position = v, position, duration).SetTarget(t);

    public static Tween<Vector3> TweenLocalMove(this Transform t, Vector3 localPosition, float duration) =>
        Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, localPosition, duration).SetTarget(t);

    public static Tween<float> TweenMoveX(this Transform t, float x, float duration) => Axis(t, false, 0, x, duration);

    public static Tween<float> TweenMoveY(this Transform t, float y, float duration) => Axis(t, false, 1, y, duration);

    public static Tween<float> TweenMoveZ(this Transform t, float z, float duration) => Axis(t, false, 2, z, duration);

    public static Tween<float> TweenLocalMoveX(this Transform t, float x, float duration) => Axis(t, true, 0, x, duration);

    public static Tween<float> TweenLocalMoveY(this Transform t, float y, float duration) => Axis(t, true, 1, y, duration);

    public static Tween<float> TweenLocalMoveZ(this Transform t, float z, float duration) => Axis(t, true, 2, z, duration);

    public static Tween<Vector3> TweenScale(this Transform t, Vector3 localScale, float duration) =>
        Tween.To(() => t.LocalScale, v => t.LocalScale = v, localScale, duration).SetTarget(t);

    /// <summary>
    /// Only the end is uniform: from (1, 2, 1) to 2, the halfway value is (1.5, 2, 1.5).
    /// </summary>
    public static Tween<Vector3> TweenScale(this Transform t, float uniformScale, float duration) =>
        t.TweenScale(new Vector3(uniformScale), duration);

    /// <summary>Turns to world Euler angles (degrees) the short way.</summary>
    public static Tween<Quaternion> TweenRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tween.To(() => t.Rotation, q => t.Rotation = q, Mathematics.Rotation.Euler(eulerDegrees), duration).SetTarget(t);

    /// <summary>
    /// The angles become one quaternion, reached by the shorter arc: from no rotation, 270 degrees
    /// about one axis turns 90 the other way, and 360 shows no turn.
    /// </summary>
    public static Tween<Quaternion> TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tween.To(() => t.LocalRotation, q => t.LocalRotation = q, Mathematics.Rotation.Euler(eulerDegrees), duration).SetTarget(t);

    /// <summary>
    /// Tweens one component and leaves the other two to other code, so X and Y tweens can overlap.
    /// Moving Y from 2 to 10 on (1, 2, 3) writes (1, 6, 3) at eased 0.5.
    /// </summary>
    static Tween<float> Axis(Transform t, bool local, int axis, float value, float duration) =>
        Tween.To(
            () => Component(local ? t.LocalPosition : t.Position, axis),
            v =>
            {
                // Read afresh on each write, in the same space as the assignment below; a vector
                // kept from the start would undo changes to the other axes.
                var p = WithComponent(local ? t.LocalPosition : t.Position, axis, v);
                if (local)
                {
                    t.LocalPosition = p;
                }
                else
                {
                    t.Position = p;
                }
            },
            value,
            duration).SetTarget(t);

    /// <summary>
    /// Must map indices as WithComponent does, or a tween would start from one axis and write
    /// another.
    /// </summary>
    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// The vector is passed by value, so the caller's copy stays unchanged.
    /// </summary>
    static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }
        return v;
    }
}

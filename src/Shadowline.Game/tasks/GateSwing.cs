using System.Numerics;
using Shadowline.Engine;

namespace TaskManagment;

/// <summary>The swing of a gate's two leaves, shared by the gate components.</summary>
internal static class GateSwing
{
    /// <summary>
    /// Turns each leaf from its own rotation to the zone's world orientation plus its fixed turn,
    /// by spherical interpolation over <paramref name="duration"/> seconds of game time.
    /// </summary>
    public static IEnumerator<Wait> Swing(Transform zone, Transform left, Transform right,
        Vector3 byAnglesGL, Vector3 byAnglesGR, float duration)
    {
        var startL = left.Rotation;
        var startR = right.Rotation;
        var e = zone.EulerAngles;
        var endL = Euler.ToQuaternion(e + byAnglesGL);
        var endR = Euler.ToQuaternion(e + byAnglesGR);
        var clock = zone.Object.Engine!.Clock;
        float t = 0;
        while (t < 1)
        {
            left.Rotation = Quaternion.Slerp(startL, endL, t);
            right.Rotation = Quaternion.Slerp(startR, endR, t);
            yield return Wait.NextFrame;
            t += clock.FrameTime / duration;
        }
        // The last frame's t falls short of 1; the leaves end exactly at their open turn.
        left.Rotation = endL;
        right.Rotation = endR;
    }
}

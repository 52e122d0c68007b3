using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Game.World;

/// <summary>
/// A surveillance camera's head: sweeps between -<see cref="rotateAmount"/> and +<see cref="rotateAmount"/>
/// degrees about the world's vertical axis, holds while the player is seen, and resumes three seconds
/// after a resume request once a hold began.
/// </summary>
public sealed class scr_camera : Component, IFirstFrame, IEveryFrame
{
    public float rotateAmount = 45f;
    public float speed = 0.6f;
    public float temSpeed;
    public bool WaitingRotation;
    public bool UpdatePart;
    public float timer;

    public void FirstFrame()
    {
        StartRoutine(ObjectRotate());
        temSpeed = speed;
    }

    public IEnumerator<Wait> ObjectRotate()
    {
        float phase = 0;
        var clock = Engine!.Clock;
        while (true)
        {
            float angle = MathF.Sin(phase) * rotateAmount;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Euler.Deg2Rad);
            phase += clock.FrameTime * speed;
            yield return Wait.NextFrame;
        }
    }

    public void CameraRotation(bool status)
    {
        if (!status)
        {
            timer = 0;
            WaitingRotation = true;
            speed = 0;
            return;
        }
        UpdatePart = true;
        if (!WaitingRotation) speed = temSpeed;
    }

    public void EveryFrame()
    {
        if (UpdatePart) timer += Engine!.Clock.FrameTime;
        if (timer >= 3.0f && WaitingRotation)
        {
            UpdatePart = false;
            WaitingRotation = false;
            speed = temSpeed;
        }
    }
}

using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.Frontend;

/// <summary>
/// Fades an image in or out by its opacity alone, frame by frame, at a rate in opacity per second
/// of game time. The last step may overshoot 0 or 1; nothing clamps it.
/// </summary>
public sealed class ImageFade : Component, IFirstFrame
{
    public Image? imageToUse;
    public bool useThisImage;
    public bool fadeIn = true;
    public bool fadeOnStart;
    public float timeMultiplier = 1f;

    public void FirstFrame()
    {
        if (useThisImage) imageToUse = GetComponent<Image>();
        if (!fadeOnStart || imageToUse == null) return;
        StartRoutine(fadeIn ? FadeInText(timeMultiplier, imageToUse) : FadeOutText(timeMultiplier, imageToUse));
    }

    public void FadeInText(float timeSpeed)
    {
        if (imageToUse != null) StartRoutine(FadeInText(timeSpeed > 0 ? timeSpeed : timeMultiplier, imageToUse));
    }

    public void FadeOutText(float timeSpeed)
    {
        if (imageToUse != null) StartRoutine(FadeOutText(timeSpeed > 0 ? timeSpeed : timeMultiplier, imageToUse));
    }

    public IEnumerator<Wait> FadeInText(float timeSpeed, Image text)
    {
        text.Opacity = 0;
        while (text.Opacity < 1f)
        {
            text.Opacity += Engine!.Clock.FrameTime * timeSpeed;
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator<Wait> FadeOutText(float timeSpeed, Image text)
    {
        text.Opacity = 1;
        while (text.Opacity > 0f)
        {
            text.Opacity -= Engine!.Clock.FrameTime * timeSpeed;
            yield return Wait.NextFrame;
        }
    }
}

using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace TaskManagment;

/// <summary>Blinks the image on its object: hidden, then shown, every <see cref="onOffSpeed"/> seconds of game time.</summary>
public sealed class TaskOnOffAnimation : Component, IActivate
{
    public float onOffSpeed = 0.7f;
    public Image? onOffImage;
    public bool imageState;

    public void OnActivated()
    {
        imageState = false;
        onOffImage = GetComponent<Image>();
        if (onOffImage != null) onOffImage.Enabled = false;
        StartRoutine(WaitAndPrint(onOffSpeed));
    }

    public IEnumerator<Wait> WaitAndPrint(float waitTime)
    {
        while (true)
        {
            yield return Wait.Seconds(waitTime);
            // Starting from false, the first flip shows the image, at 0.7 s by default; the next
            // hides it at 1.4 s.
            imageState = !imageState;
            if (onOffImage != null) onOffImage.Enabled = imageState;
        }
    }
}

using Shadowline.Engine;
using Shadowline.Engine.UI;

namespace Shadowline.Game.World;

/// <summary>
/// A start zone: the task continue button stays disabled until the player has spent
/// <see cref="taskTime"/> seconds inside, then the game pauses and the button opens.
/// </summary>
public sealed class PlayerStartingTransform : Component, IFirstFrame, ITriggerEntry, ITriggerStay
{
    public float taskTime = 4.5f;
    public SceneObject? TaskContinueBtn;
    public Collider? m_Collider;

    public void FirstFrame() => m_Collider = GetComponent<Collider>();

    public void TriggerEntry(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        SetButton(false);
    }

    public void TriggerStay(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        taskTime -= Clock.PhysicsStepLength;
        if (taskTime >= 0.05f) return;
        if (m_Collider != null) m_Collider.Enabled = false;
        Engine!.Clock.TimeScale = 0;
        SetButton(true);
    }

    private void SetButton(bool pressable)
    {
        var button = TaskContinueBtn?.GetComponent<Button>();
        if (button != null) button.Pressable = pressable;
    }
}

using Shadowline.Engine;

namespace Shadowline.Game.World;

/// <summary>A volume that loads one scene and unloads another whenever anything enters it.</summary>
public sealed class LoadSceneOnTrigger : Component, ITriggerEntry
{
    public string loadName = "";
    public string unloadName = "";

    public void TriggerEntry(Collider other)
    {
        if (loadName.Length > 0) SceneManagerInt.Instance?.Load(loadName);
        if (unloadName.Length > 0) StartRoutine(UnloadScene());
    }

    public IEnumerator<Wait> UnloadScene()
    {
        yield return Wait.Seconds(0.1f);
        // The name is read after the wait, not at entry.
        SceneManagerInt.Instance?.Unload(unloadName);
    }
}

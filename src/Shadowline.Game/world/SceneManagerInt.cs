using Shadowline.Engine;

namespace Shadowline.Game.World;

/// <summary>Streams named scenes in and out alongside the level: loads are additive and at once, unloads in the background.</summary>
public sealed class SceneManagerInt : Component, ILoad, IFirstFrame
{
    public static SceneManagerInt? Instance => GameEngine.Current?.Instances.Get<SceneManagerInt>();

    public void OnLoad()
    {
        // The last manager to load is the one streaming triggers reach.
        var held = Engine!.Instances.Get<SceneManagerInt>();
        if (held != null) Engine.Instances.Unregister(held);
        Engine.Instances.Register(this);
        Load("WallOuter");
        Load("Scene1");
    }

    public void FirstFrame() => Load("Scene2");

    public void Load(string sceneName)
    {
        var scenes = Engine!.Scenes;
        if (!scenes.IsLoaded(sceneName)) scenes.LoadAdditive(sceneName);
    }

    public void Unload(string sceneName)
    {
        var scenes = Engine!.Scenes;
        if (scenes.IsLoaded(sceneName)) scenes.UnloadInBackground(sceneName);
    }
}

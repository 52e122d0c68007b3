using System.Numerics;
using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>The kit's one-shot positional sound.</summary>
public static class KitAudio
{
    /// <summary>Plays <paramref name="clip"/> once at a point: volume 0.75, blend 1, pitch 1, heard from 1 to 500 metres.</summary>
    public static void PlayAt(GameEngine? engine, SoundClip? clip, Vector3 position)
    {
        if (engine == null || clip == null) return;
        engine.Audio.PlayAt(clip, position, volume: 0.75f, blend: 1f, pitch: 1f, minDistance: 1f, maxDistance: 500f);
    }
}

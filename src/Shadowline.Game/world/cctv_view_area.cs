using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Mission;
using Shadowline.Kit;

namespace Shadowline.Game.World;

/// <summary>
/// A camera's view volume, a trigger under the lamp. While the player is inside and in plain line of
/// sight the head holds, the lamp turns red, the camera overlay shows and the alarm plays; if the
/// alarm runs out while the player is still seen, the camera has caught the player. A drawn
/// <see cref="ViewConeLook"/> under the volume turns red with the lamp.
/// </summary>
public sealed class cctv_view_area : Component, IFirstFrame, IEveryFrame, IPhysicsStep, ITriggerEntry, ITriggerExit
{
    private static readonly Color Red = new(255, 0, 0);
    private static readonly Color Green = new(0, 255, 0);

    public SceneObject? rortator;
    public SceneObject? cctvLightObject;
    public SoundPlayer? aSource;
    public bool audioPlayed;
    public bool playerCaught;
    public bool playerInCollider;
    public GameManager? gameManager;
    public SceneObject? targetPlayer;
    public bool temStatus;

    private ViewConeLook? _cone;

    public void FirstFrame()
    {
        gameManager = Engine!.Scenes.Find("GameManager")?.GetComponent<GameManager>();
        targetPlayer = gameManager?.fpsPlayer;
        cctvLightObject = Object.Parent;
        aSource = GetComponent<SoundPlayer>();
        _cone = Object.GetComponentInChildren<ViewConeLook>();
    }

    public void TriggerEntry(Collider other)
    {
        if (other.Object.Layer == KitLayers.Player) playerInCollider = true;
    }

    public void TriggerExit(Collider other)
    {
        if (other.Object.Layer != KitLayers.Player) return;
        playerInCollider = false;
        playerViewDetect(false);
    }

    public void PhysicsStep()
    {
        if (playerInCollider) playerViewDetect(checkPlayerInView());
    }

    public bool checkPlayerInView()
    {
        if (targetPlayer == null) return false;
        var origin = Transform.Position;
        var direction = Vector3.Normalize(targetPlayer.Transform.Position - origin);
        if (!float.IsFinite(direction.X)) return false;
        if (!Engine!.Physics.Raycast(origin, direction, out var hit)) return false;
        return KitLayers.NameOf(hit.Collider.Object.Layer) == "Player";
    }

    public void playerViewDetect(bool status)
    {
        if (status == temStatus) return;
        temStatus = status;
        var head = rortator?.GetComponent<scr_camera>();
        head?.CameraRotation(!status);
        gameManager?.cctvScreen?.SetActive(status);
        var lamp = cctvLightObject?.GetComponent<Light>();
        if (lamp != null) lamp.Color = status ? Red : Green;
        cctvLightObject?.FindChild("GreenSphere")?.SetActive(!status);
        cctvLightObject?.FindChild("RedSphere")?.SetActive(status);
        _cone?.Show(status);
        if (status)
        {
            aSource?.Play();
            audioPlayed = true;
        }
        else
        {
            audioPlayed = false;
            aSource?.Stop();
        }
    }

    public void EveryFrame()
    {
        if (!audioPlayed || playerCaught || aSource == null || aSource.IsPlaying) return;
        gameManager?.cctvScreen?.SetActive(false);
        Engine!.Log.Info($"{rortator?.Parent?.Name ?? Object.Name} caught the player");
        gameManager?.playerCaughtByCctv();
        playerCaught = true;
    }
}

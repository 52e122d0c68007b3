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

    private ViewConeLook? _look;
    private Collider? _volume;
    private PlayerBody? _body;

    public void FirstFrame()
    {
        gameManager = Engine!.Scenes.Find("GameManager")?.GetComponent<GameManager>();
        targetPlayer = gameManager?.fpsPlayer;
        cctvLightObject = Object.Parent;
        aSource = GetComponent<SoundPlayer>();
        _look = Object.GetComponentInChildren<ViewConeLook>();
        _volume = GetComponent<Collider>();
        _body = PlayerBody.Of(targetPlayer);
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
        return KitLayers.NameOf(hit.Collider.Object.Layer) == "Player" && LightEnough(hit.Distance);
    }

    /// <summary>
    /// In full light the camera sees to the end of its volume; in shade and in the dark only its
    /// share of that for the step of the light on the player, as a soldier does.
    /// </summary>
    private bool LightEnough(float distance)
    {
        if (_body == null || _volume == null) return true;
        var shares = PlayerExposure.DefaultSightShares;
        return distance <= VolumeReach() * shares[Math.Clamp(_body.Exposure.Step, 0, shares.Length - 1)];
    }

    // A cone reaches its length from its tip; any other volume, its farthest corner.
    private float VolumeReach()
    {
        if (_volume is ConeCollider cone) return cone.Length;
        _volume!.GetWorldBounds(out var min, out var max);
        var o = Transform.Position;
        var far = Vector3.Max(Vector3.Abs(min - o), Vector3.Abs(max - o));
        return far.Length();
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
        _look?.Show(status);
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
        gameManager?.NoteAlertRaiser(Object);
        gameManager?.playerCaughtByCctv();
        playerCaught = true;
    }
}

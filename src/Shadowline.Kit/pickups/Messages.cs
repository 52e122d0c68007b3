using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>"PickUpItem": take this item. <see cref="Taker"/> is the player's object.</summary>
public readonly record struct PickUpItem(SceneObject Taker);

/// <summary>"ActivateObject": the use action reached this usable object.</summary>
public readonly record struct ActivateObject;

/// <summary>The tag of objects the player can take or use.</summary>
public static class KitTags
{
    public const string Usable = "Usable";
    public const string Player = "Player";
}

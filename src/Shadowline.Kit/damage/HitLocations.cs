using Shadowline.Engine;

namespace Shadowline.Kit;

/// <summary>Turns a body figure's parts, found by their names, into hit locations of one enemy body.</summary>
public static class HitLocations
{
    /// <summary>The part names a soldier's figure uses, and the part each stands for.</summary>
    public static readonly (string Name, BodyPart Part)[] PartNames =
    {
        ("Head", BodyPart.Head), ("Torso", BodyPart.Torso),
        ("LeftArm", BodyPart.Limb), ("RightArm", BodyPart.Limb), ("LeftLeg", BodyPart.Limb), ("RightLeg", BodyPart.Limb),
    };

    /// <summary>
    /// Gives <paramref name="body"/> an <see cref="EnemyBody"/> if it has none and every part named
    /// in <see cref="PartNames"/> below it a <see cref="HitLocation"/> with the part's usual
    /// multiplier, pointing at that body. Returns how many parts were found. Works on templates too.
    /// </summary>
    public static int AttachTo(SceneObject body)
    {
        var enemy = body.GetComponent<EnemyBody>() ?? body.AddComponent<EnemyBody>();
        int found = 0;
        foreach (var (name, part) in PartNames)
        {
            var o = body.FindInSubtree(name, includeInactive: true);
            if (o == null) continue;
            found++;
            var location = o.GetComponent<HitLocation>() ?? o.AddComponent<HitLocation>();
            location.Part = part;
            location.Multiplier = HitLocation.DefaultMultiplier(part);
            location.Body = enemy;
        }
        return found;
    }
}

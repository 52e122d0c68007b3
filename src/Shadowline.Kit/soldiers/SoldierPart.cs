namespace Shadowline.Kit.Soldiers;

/// <summary>
/// One responsibility of a soldier's brain (its senses, its fighting, its cover, its patrol),
/// held by the brain and working on it. A spawned copy of a soldier gets copies of its parts.
/// </summary>
public abstract class SoldierPart
{
    protected SoldierPart(SoldierBrain brain) => Brain = brain;

    protected SoldierBrain Brain { get; private set; }

    /// <summary>This part's copy for the brain's copy: the same settings, state of its own.</summary>
    internal T CopyFor<T>(SoldierBrain brain) where T : SoldierPart
    {
        var copy = (T)MemberwiseClone();
        copy.Brain = brain;
        copy.OnCopied();
        return copy;
    }

    /// <summary>Drops what the copy must not share with the original.</summary>
    protected virtual void OnCopied() { }
}

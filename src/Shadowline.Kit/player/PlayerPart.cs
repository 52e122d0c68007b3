namespace Shadowline.Kit;

/// <summary>One responsibility of the player's body (its health, its aim, its climbing, its footfalls), held by the body and working on it.</summary>
public abstract class PlayerPart
{
    protected PlayerPart(PlayerBody body) => Body = body;

    protected PlayerBody Body { get; }
}

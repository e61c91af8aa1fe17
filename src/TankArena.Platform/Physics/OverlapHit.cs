namespace TankArena.Platform.Physics;

/// <summary>One collider found by a sphere overlap, with the attachment the game keeps on it.</summary>
public readonly struct OverlapHit(Collider collider, object? attachment)
{
    public Collider Collider { get; } = collider;

    /// <summary>The collider's <see cref="Physics.Collider.Attachment"/> as of the query.</summary>
    public object? Attachment { get; } = attachment;
}

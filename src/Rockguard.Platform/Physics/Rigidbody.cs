namespace Rockguard.Platform;

/// <summary>
/// Marks a moving body: only pairs in which at least one collider belongs to a body (on its object or
/// a parent) report contacts, so static scenery stays quiet. Bodies are kinematic: the game moves
/// them itself and contacts never push or turn them.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Bodies are always moved by the game; kept for code that sets it.</summary>
    public bool IsKinematic { get; set; } = true;

    /// <summary>No body falls: the game moves every body itself. Kept for code that sets it.</summary>
    public bool UseGravity { get; set; }

    /// <summary>Keeps contacts from turning the body; the game sets it on bodies that must stay upright.</summary>
    public bool FreezeRotation { get; set; }

    // Colliders remember which body they belong to; a body coming or going makes those below look again.
    internal override void EngineEnable() => Collider.ForgetBodies(GameObject);

    internal override void EngineDisable() => Collider.ForgetBodies(GameObject);
}

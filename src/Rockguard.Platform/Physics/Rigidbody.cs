namespace Rockguard.Platform;

/// <summary>Marks a moving body: only pairs with at least one body report contacts. Bodies are kinematic.</summary>
public sealed class Rigidbody : Behaviour
{
    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; }

    /// <summary>The game moves the body itself; this only keeps contacts from turning it.</summary>
    public bool FreezeRotation { get; set; }
}

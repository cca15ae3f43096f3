namespace Rockguard.Platform;

/// <summary>A half line from <see cref="Origin"/> along a unit <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/>, which is made unit length.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 0f ? direction / len : Vector3.UnitZ;
    }

    /// <summary>Where the ray starts, in the world.</summary>
    public Vector3 Origin { get; }

    /// <summary>Always of unit length; a zero direction given to the constructor becomes +Z.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> world units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    /// <summary>The origin and direction, for logs and test messages.</summary>
    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}

namespace Rockguard.Platform;

/// <summary>
/// The built-in shapes models are made of. Each is one unit across and centred on its object:
/// the cube spans -0.5..0.5 on every axis, the sphere has diameter 1, the cylinder, cone and
/// capsule stand on Y with height 2 (capsule) or 1 (cylinder, cone) and diameter 1, the plane is
/// 10×10 in XZ facing +Y and the quad is 1×1 in XY facing -Z.
/// </summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,
    Quad,
}

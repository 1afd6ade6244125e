namespace CoinWalk.Engine.Rendering;

/// <summary>Built-in meshes, each one unit across, centred on the object's origin (a plane lies in XZ, facing +Y).</summary>
public enum PrimitiveShape
{
    None,
    Box,
    Plane,
    Sphere,
    Cylinder,
    Capsule,
}

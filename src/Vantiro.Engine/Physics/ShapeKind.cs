namespace Vantiro.Engine;

/// <summary>The world shape a collider was posed as.</summary>
internal enum ShapeKind
{
    None,
    Sphere,
    Box,
    Mesh,
}

namespace Vantiro.Engine;

/// <summary>A stretch [Lo, Hi] of a line along which a sphere would overlap a collider.</summary>
internal readonly record struct LineInterval(float Lo, float Hi, Collider Collider);

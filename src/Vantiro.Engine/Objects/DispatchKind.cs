namespace Vantiro.Engine;

/// <summary>Which per-frame callback a dispatch list calls.</summary>
internal enum DispatchKind
{
    Update,
    LateUpdate,
    FixedUpdate,
}

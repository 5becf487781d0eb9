using System.Numerics;

namespace Vantiro.Engine.Raylib;

/// <summary>What every mesh shader needs to know about the frame (no water: a level far below everything).</summary>
internal readonly record struct FrameLighting(
    Matrix4x4 ViewProjection,
    Vector3 CameraPosition,
    Vector3 TowardsLight,
    Vector3 LightColor,
    Vector3 Ambient,
    Vector3 FogColor,
    Vector2 FogRange,
    float WaterLevel,
    Vector3 WaterColor,
    float Time);

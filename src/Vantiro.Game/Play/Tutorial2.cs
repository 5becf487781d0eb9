using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Moves a UI element around a small circle, counter-clockwise on screen, one turn every two seconds.</summary>
public sealed class Tutorial2 : Behaviour
{
    /// <summary>The element moved: the object's own transform.</summary>
    public Transform? rectTrans;

    /// <summary>Centre of the circle, in anchored-position units.</summary>
    public Vector3 pivot;

    public float radius;

    /// <summary>Turning speed in degrees per second.</summary>
    public float anglePerSecond;

    /// <summary>The current point on the circle.</summary>
    public Vector3 position;

    public override void Start()
    {
        rectTrans = transform;
        pivot = new Vector3(12.64f, -24.98f, 0f);
        radius = 50f;
        anglePerSecond = 180f;
        position = pivot + new Vector3(radius, 0f, 0f);
    }

    public override void FixedUpdate()
    {
        position = RotatePointAroundPivot(position, pivot, new Vector3(0f, 0f, anglePerSecond * Time.fixedDeltaTime));
        if (rectTrans is not null)
        {
            rectTrans.localPosition = new Vector3(position.X, position.Y, rectTrans.localPosition.Z);
        }
    }

    /// <summary><paramref name="pivot"/> plus <paramref name="point"/> − <paramref name="pivot"/> turned by Euler angles in degrees.</summary>
    public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Vector3 angles) =>
        pivot + SimMatrix.Rotate(point - pivot, Transform.FromEuler(angles));
}

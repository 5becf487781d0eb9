using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Lifts a 3D text one unit per second and, with a fade time set, fades it out over that time and then destroys it.</summary>
public sealed class TextMeshScript : Behaviour
{
    /// <summary>The text being faded; taken from the object when it is created.</summary>
    public TextMesh? textMeshComponent;

    /// <summary>Seconds from full opacity to transparent; 0 or less means the text never fades.</summary>
    public float fadeTime;

    public override void Awake() => textMeshComponent = GetComponent<TextMesh>();

    public override void FixedUpdate()
    {
        var dt = Time.fixedDeltaTime;
        if (fadeTime > 0f && textMeshComponent is not null)
        {
            var c = textMeshComponent.color;
            if (c.a > 0f)
            {
                c.a -= dt / fadeTime;
                textMeshComponent.color = c;
            }
            else
            {
                Destroy(gameObject);
            }
        }

        transform.position += Vector3.UnitY * dt;
    }
}

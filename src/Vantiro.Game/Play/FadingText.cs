using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Grows a floating UI text from half to full size, lifts it and fades it out, each physics step; once it is
/// transparent the behaviour removes itself and the text stays where it is until the scene reloads.
/// </summary>
public sealed class FadingText : Behaviour
{
    /// <summary>The text being faded; taken from the object at start.</summary>
    public UIText? text;

    /// <summary>Rising speed in world units per second.</summary>
    public float speed = 50f;

    public override void Start() => text = GetComponent<UIText>();

    public override void FixedUpdate()
    {
        var dt = Time.fixedDeltaTime;
        if (transform.localScale.X < 1f)
        {
            transform.localScale += new Vector3(3f * dt);
        }

        transform.position += Vector3.UnitY * (speed * dt);
        if (text is null)
        {
            return;
        }

        var c = text.color;
        c.a -= 0.8f * dt;
        text.color = c;
        if (c.a <= 0f)
        {
            Destroy(this);
        }
    }
}

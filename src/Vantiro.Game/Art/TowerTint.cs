using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Gives its particle system the theme's ball colour when it starts (the ball's trail).</summary>
internal sealed class TowerTint : Behaviour
{
    public float alpha = 0.6f;

    public override void Start()
    {
        if (GetComponent<ParticleSystem>() is { } ps)
        {
            var c = ColorManager.BallColor;
            ps.startColor = new Color(c.r, c.g, c.b, alpha);
        }
    }
}

using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The splash's flash, coloured once with the theme's ball colour when it starts.</summary>
public sealed class Bolt : Behaviour
{
    public ParticleSystem? BoltParticle;
    public SpriteRenderer? BoltSprite;
    private Color _currentColor;

    /// <summary>The colour applied at creation.</summary>
    internal Color CurrentColor => _currentColor;

    public override void Start()
    {
        var ball = ColorManager.BallColor;
        _currentColor = new Color(ball.r, ball.g, ball.b, 1f);
        if (BoltParticle is not null)
        {
            BoltParticle.startColor = _currentColor;
        }

        if (BoltSprite is not null)
        {
            BoltSprite.color = _currentColor;
        }
    }
}

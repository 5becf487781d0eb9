using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Destroys its object once its particle system has finished, when armed by <see cref="isPlayed"/>.</summary>
public sealed class PSAutoDestroy : Behaviour
{
    /// <summary>The effect watched; taken from the object at start.</summary>
    public ParticleSystem? ps;

    /// <summary>Arms the self-destruction.</summary>
    public bool isPlayed;

    public override void Start() => ps = GetComponent<ParticleSystem>();

    public override void Update()
    {
        if (ps is { IsDestroyed: false } && isPlayed && !ps.IsAlive())
        {
            Destroy(gameObject);
        }
    }
}

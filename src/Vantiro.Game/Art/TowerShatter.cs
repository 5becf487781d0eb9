using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>On a piece's "ExplodeFX" child: switched on, it bursts in the piece's colour (the piece shatters).</summary>
internal sealed class TowerShatter : Behaviour
{
    public override void OnEnable()
    {
        var burst = GetComponent<ParticleSystem>();
        if (burst is null)
        {
            burst = ParticleEmitters.Burst(gameObject, 26, 4f, 0.2f, 0.7f, gravity: 0.6f);
            burst.Play();
        }

        if (transform.parent?.gameObject.GetComponent<MeshRenderer>()?.sharedMaterial is { } material)
        {
            burst.startColor = material.color;
        }
    }
}

using System.Numerics;

namespace Vantiro.Engine.Tests.PhysicsWorld;

/// <summary>One contact callback as its receiver saw it.</summary>
/// <param name="Kind">"begin", "enter" or "exit".</param>
/// <param name="Body">The other side's body object (for triggers, the other collider's rigidbody object, else its own).</param>
/// <param name="Collider">The other side's collider's object.</param>
/// <param name="Where">The receiver's position during the callback.</param>
internal readonly record struct Contact(string Kind, int Step, string Body, string Collider, string Tag, Vector3 Normal, Vector3 Where);

/// <summary>Writes down every contact callback its object gets, with the physics step it came in.</summary>
internal sealed class ContactLog : Behaviour
{
    public List<Contact> Entries { get; } = [];

    /// <summary>Where several logs write one line per callback, in the order the callbacks came.</summary>
    public List<string>? Journal { get; set; }

    public List<Contact> Begins => Entries.FindAll(static e => e.Kind == "begin");

    public override void OnCollisionEnter(Collision collision) => Add(new Contact(
        "begin", Physics.StepCount, collision.gameObject.name, collision.collider.name, collision.collider.tag, collision.normal, transform.position));

    public override void OnTriggerEnter(Collider other) => Add(Of("enter", other));

    public override void OnTriggerExit(Collider other) => Add(Of("exit", other));

    private void Add(Contact contact)
    {
        Entries.Add(contact);
        Journal?.Add($"{contact.Step} {name} {contact.Kind} {contact.Body}/{contact.Collider} {contact.Where}");
    }

    private Contact Of(string kind, Collider other) => new(
        kind, Physics.StepCount, (other.attachedRigidbody?.gameObject ?? other.gameObject).name, other.name, other.tag, default, transform.position);
}

/// <summary>Throws the ball up again at each landing, as the game does.</summary>
internal sealed class Bouncer : Behaviour
{
    public float Speed { get; set; } = 11f;

    public override void OnCollisionEnter(Collision collision) => GetComponent<Rigidbody>()!.velocity = new Vector3(0f, Speed, 0f);
}

using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The holder object tagged "DontDestroy": the first one lives for the whole application, and the copy each
/// reloaded scene brings removes itself. Whatever sits under it lives as long.
/// </summary>
public sealed class StaticVariables : Behaviour
{
    public const string DontDestroyTag = "DontDestroy";

    public override void Awake()
    {
        if (GameObject.FindGameObjectsWithTag(DontDestroyTag).Length >= 2)
        {
            Destroy(gameObject);
        }

        DontDestroyOnLoad(gameObject);
    }
}

/*
 * Searches the hierarchy from Roots on each call, with no index kept, so the cost grows with the
 * number of objects visited. Name and tag lookups walk the transforms here through FindIn and
 * CollectTagged, while type lookups hand each root to its own component search. Single-result
 * lookups stop at the first match in root order.
 */
namespace Vantiro.Engine;

/// <summary>Finding live objects by name, tag and component type, roots first, depth first.</summary>
internal static partial class World
{
    public static GameObject? Find(string name)
    {
        foreach (var r in Roots)
        {
            var found = FindIn(r.transform, name, null);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var r in Roots)
        {
            var found = FindIn(r.transform, null, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in Roots)
        {
            CollectTagged(r.transform, tag, list);
        }

        return list.ToArray();
    }

    private static void CollectTagged(Transform t, string tag, List<GameObject> into)
    {
        var o = t.gameObject;
        // An inactive object hides its whole subtree. As the walk starts at a root, testing
        // activeSelf at each level amounts to testing the full chain of ancestors.
        if (!o.activeSelf || o.IsDestroyed)
        {
            return;
        }

        if (o.tag == tag)
        {
            into.Add(o);
        }

        for (var i = 0; i < t.Children.Count; i++)
        {
            CollectTagged(t.Children[i], tag, into);
        }
    }

    /// <summary>
    /// Serves both lookups: the caller passes null for the criterion it does not use, which
    /// switches that half of the test off.
    /// </summary>
    private static GameObject? FindIn(Transform t, string? name, string? tag)
    {
        var o = t.gameObject;
        if (!o.activeSelf || o.IsDestroyed)
        {
            return null;
        }

        if ((name is not null && o.name == name) || (tag is not null && o.tag == tag))
        {
            return o;
        }

        // A child's whole subtree is searched before its next sibling, so a match deep under the
        // first child wins over the second child itself.
        for (var i = 0; i < t.Children.Count; i++)
        {
            var found = FindIn(t.Children[i], name, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        foreach (var r in Roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive)
        where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Lets a caller reuse a list, which is not cleared here. The same list goes to each root's
    /// search, so gathering across roots relies on GetComponentsInChildren appending to it.
    /// </summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive)
        where T : class
    {
        foreach (var r in Roots)
        {
            r.GetComponentsInChildren(results, includeInactive);
        }
    }
}

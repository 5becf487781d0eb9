namespace Vantiro.Game;

/// <summary>
/// The calls the service placeholders have received, in order, so tests can see that the start-up and the
/// second chance reach them. It goes once the placeholders are replaced by the real services.
/// </summary>
internal static class ServiceCalls
{
    private static readonly List<string> Calls = [];

    public static IReadOnlyList<string> All
    {
        get
        {
            lock (Calls)
            {
                return Calls.ToArray();
            }
        }
    }

    public static void Record(string call)
    {
        lock (Calls)
        {
            Calls.Add(call);
        }
    }

    public static int Count(string call)
    {
        lock (Calls)
        {
            var n = 0;
            foreach (var c in Calls)
            {
                if (c == call)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public static void Clear()
    {
        lock (Calls)
        {
            Calls.Clear();
        }
    }
}

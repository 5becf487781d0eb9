using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vantiro.Desktop;

/// <summary>
/// Compiles the game's own code on a background thread once the first frame is up (about half a second of one
/// core), so the frames that first use a part of it later (the first reload, the first lost run, a screen first
/// opened) do not stop to compile it. A build compiled ahead of
/// time has little left to do here.
/// </summary>
/// <remarks>
/// Generic code is left alone (its instances are made where they are used), as is anything the runtime refuses
/// to prepare; a method the frame reaches first is simply compiled there, as without the warmer.
/// </remarks>
internal static class CodeWarmer
{
    /// <summary>Starts the thread; it ends by itself once every method has been prepared.</summary>
    public static Thread Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Warm(assemblies)) { IsBackground = true, Name = "Warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    private static void Warm(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }

            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsInterface)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(all))
                {
                    Prepare(method);
                }

                foreach (var constructor in type.GetConstructors(all))
                {
                    Prepare(constructor);
                }
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
        {
            return;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException or MissingMethodException)
        {
            // Left to be compiled on first use.
        }
    }
}

using System.Runtime.InteropServices;

namespace Vantiro.Engine.Raylib;

/// <summary>Names the graphics driver the window's GL context runs on (for crash reports and bug reports).</summary>
internal static unsafe class GlInfo
{
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;

    /// <summary>"renderer, GL version" of the current context; null when the GL library cannot be asked.</summary>
    public static string? Read()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var export))
        {
            return null;
        }

        var getString = (delegate* unmanaged<uint, byte*>)export;
        var renderer = Marshal.PtrToStringUTF8((nint)getString(Renderer));
        var version = Marshal.PtrToStringUTF8((nint)getString(Version));
        return renderer is null ? null : version is null ? renderer : renderer + ", OpenGL " + version;
    }
}

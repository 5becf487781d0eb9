/*
 * Turns symbol values from a library file into addresses callable in the running process. On first
 * use Find caches what Load builds: dladdr names the file holding an exported probe function,
 * ElfSymbols reads the wanted names from it, and the load bias is added to each value. Callers
 * cast the result to a function pointer, so they must test for 0 first.
 */
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Functions of the window library built into Raylib-cs's native build without being exported, found by name
/// in the build's symbol table (Linux, ELF). <see cref="Find"/> gives 0 wherever that cannot be done.
/// </summary>
internal static unsafe partial class RaylibInternals
{
    private const string ProbeName = "GetWindowHandle";

    private static Dictionary<string, nint>? _found;

    public static nint Find(string name)
    {
        // An empty table is kept too, so a failed search is not repeated.
        _found ??= Load();
        return _found.GetValueOrDefault(name);
    }

    private static Dictionary<string, nint> Load()
    {
        // The probe stays first: values shares these indexes, and slot 0 gives the bias.
        string[] names = [ProbeName, "glfwSetMouseButtonCallback", "glfwInit", "glfwSetKeyCallback", "glfwSetWindowIconifyCallback"];
        var result = new Dictionary<string, nint>();
        if (!OperatingSystem.IsLinux())
        {
            return result;
        }

        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Rl).Assembly, null);
            var probe = NativeLibrary.GetExport(library, ProbeName);
            DlInfo info;
            if (dladdr((void*)probe, &info) == 0 || info.FileName == null
                || Marshal.PtrToStringUTF8((nint)info.FileName) is not { } path
                || ElfSymbols.Find(path, names) is not { } values || values[0] == 0)
            {
                return result;
            }

            // The probe's address tells where the file's addresses start in memory.
            var bias = (long)probe - (long)values[0];
            // With the probe at 0x7f0000012340 and a file value of 0x12340, the bias
            // 0x7f0000000000 must equal dladdr's base; otherwise no address is handed out.
            if (bias != (long)info.Base)
            {
                return result;
            }

            for (var i = 1; i < names.Length; i++)
            {
                if (values[i] != 0)
                {
                    result[names[i]] = (nint)(bias + (long)values[i]);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
        }

        return result;
    }

    /// <summary>
    /// Field order and sizes must match the C struct that dladdr fills.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public byte* FileName;
        public void* Base;
        public byte* SymbolName;
        public void* SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int dladdr(void* address, DlInfo* info);
}

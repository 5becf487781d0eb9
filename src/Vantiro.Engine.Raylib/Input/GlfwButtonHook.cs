using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Sees every mouse button press and release as the window library receives it. Raylib keeps only the state
/// after its last poll, so a press and a release inside one frame (a touchpad tap) would leave no trace; the
/// window library's own button callback sees both, in order. Raylib-cs's native build carries that library
/// inside without exporting it, so its setter is found by name in the build's symbol table; the callback
/// installed there passes each event on to raylib's and also writes it into the input state.
/// </summary>
/// <remarks>
/// Linux only (ELF); elsewhere, or if the symbol is absent, <see cref="Install"/> returns false and buttons are
/// polled as before. Callbacks arrive on the main thread during raylib's event poll.
/// </remarks>
internal static unsafe partial class GlfwButtonHook
{
    private const string SetterName = "glfwSetMouseButtonCallback";
    private const string ProbeName = "GetWindowHandle";

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static InputState? _target;

    /// <summary>Whether events are written into the input state (off while code drives the pointer).</summary>
    public static bool Writing { get; set; } = true;

    public static bool Installed { get; private set; }

    /// <summary>Installs the callback on the open window; false when that cannot be done here.</summary>
    public static bool Install(InputState target)
    {
        _target = target;
        if (Installed)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Rl).Assembly, null);
            var probe = NativeLibrary.GetExport(library, ProbeName);
            DlInfo info;
            if (dladdr((void*)probe, &info) == 0 || info.FileName == null)
            {
                return false;
            }

            var path = Marshal.PtrToStringUTF8((nint)info.FileName);
            if (path is null || ElfSymbols.Find(path, [ProbeName, SetterName]) is not { } found
                || found[0] == 0 || found[1] == 0)
            {
                return false;
            }

            // The probe's address tells where the file's addresses start in memory.
            var bias = (long)probe - (long)found[0];
            if (bias != (long)info.Base)
            {
                return false;
            }

            var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(bias + (long)found[1]);
            var window = (nint)Rl.GetWindowHandle();
            if (window == 0)
            {
                return false;
            }

            _raylibCallback = setter(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_raylibCallback != null)
        {
            _raylibCallback(window, button, action, mods);
        }

        try
        {
            if (Writing && _target is { } input && (uint)button < 3)
            {
                // The position raylib holds now is where the pointer was at this event.
                input.SetPointer(Rl.GetMousePosition());
                input.SetButton(button, action != 0);
            }
        }
        catch (Exception)
        {
            // Never unwind into native code.
        }
    }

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

/// <summary>Reads symbol values from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2;

    /// <summary>The value of each named symbol (0 when absent), or null when the file is no such ELF file or has no symbol table.</summary>
    public static ulong[]? Find(string path, string[] names)
    {
        var file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> f = file;
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            return null;
        }

        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (entrySize < 64 || sectionsAt <= 0 || sectionsAt + ((long)entrySize * count) > f.Length)
        {
            return null;
        }

        for (var i = 0; i < count; i++)
        {
            var sh = f.Slice((int)(sectionsAt + ((long)i * entrySize)), entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTableType)
            {
                continue;
            }

            var symbols = Section(f, sh);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= count)
            {
                return null;
            }

            var strings = Section(f, f.Slice((int)(sectionsAt + ((long)link * entrySize)), entrySize));
            var found = new ulong[names.Length];
            var wanted = Array.ConvertAll(names, System.Text.Encoding.ASCII.GetBytes);
            for (var s = 0; s + 24 <= symbols.Length; s += 24)
            {
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols[s..]);
                if (nameAt <= 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                var name = strings[nameAt..];
                var end = name.IndexOf((byte)0);
                name = end < 0 ? name : name[..end];
                for (var n = 0; n < names.Length; n++)
                {
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                    {
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(symbols[(s + 8)..]);
                    }
                }
            }

            return found;
        }

        return null;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, ReadOnlySpan<byte> header)
    {
        var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        if (offset < 0 || size < 0 || offset + size > file.Length)
        {
            throw new InvalidDataException("A section lies outside the file.");
        }

        return file.Slice((int)offset, (int)size);
    }
}

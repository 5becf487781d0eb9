namespace Vantiro.Engine.Tests.Storage;

/// <summary>A fresh folder for one test, deleted with everything in it afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("vantiro-settings-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A killed child may still be releasing the folder; the system cleans temp eventually.
        }
    }
}

/// <summary>Makes the odd things a hostile user can leave where a file is expected.</summary>
public static partial class OddFiles
{
    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>: fifo, zero-link, dangling-link, folder or oversize.</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                if (MakeFifo(path, 0x1B6) != 0)
                {
                    throw new IOException("mkfifo failed");
                }

                break;
            case "zero-link":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "dangling-link":
                File.CreateSymbolicLink(path, path + ".nowhere");
                break;
            case "folder":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "oversize":
                // Valid JSON, one byte over the limit: size alone refuses it.
                var text = "{\"pad\": {\"text\": \"" + new string('p', (int)SettingsStore.MaxFileBytes) + "\"}}";
                File.WriteAllText(path, text[..((int)SettingsStore.MaxFileBytes - 3)] + "\"}}" + " ");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);
}

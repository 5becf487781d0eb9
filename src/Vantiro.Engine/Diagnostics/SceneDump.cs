using System.Text;
using System.Text.Json;

namespace Vantiro.Engine;

/// <summary>
/// Writes the live object tree as JSON: <c>{"scene": ..., "objects": [...], "kept": [...]}</c>, each object
/// with its name, tag, own active flag, world position, local Euler angles, component classes and children.
/// The text is the same on every system (line ends are always \n; numbers are written without culture).
/// </summary>
public static class SceneDump
{
    public static string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteString("scene", SceneManager.ActiveSceneName);
            w.WriteStartArray("objects");
            foreach (var root in World.RootObjects)
            {
                if (!root.KeptAcrossLoads && !root.IsDestroyed)
                {
                    WriteObject(w, root);
                }
            }

            w.WriteEndArray();
            w.WriteStartArray("kept");
            foreach (var root in World.RootObjects)
            {
                if (root.KeptAcrossLoads && !root.IsDestroyed)
                {
                    WriteObject(w, root);
                }
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void WriteFile(string path)
    {
        // A bare name such as "dump.json" has an empty directory part, which CreateDirectory
        // rejects; the full path supplies a real folder.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, ToJson());
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.name);
        w.WriteString("tag", o.tag);
        w.WriteBoolean("active", o.activeSelf);
        WriteVector(w, "position", o.transform.position);
        WriteVector(w, "euler", o.transform.localEulerAngles);
        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            // The transform is left out because its position and angles are already written above.
            if (c is not Transform)
            {
                w.WriteStringValue(c.GetType().Name);
            }
        }

        w.WriteEndArray();

        // The material tells look-alike objects apart (the final ring's pieces from the others).
        if (o.GetComponent<Renderer>() is { sharedMaterial: { } material })
        {
            w.WriteString("material", material.name);
        }

        w.WriteStartArray("children");
        foreach (var child in o.transform.Children)
        {
            WriteObject(w, child.gameObject);
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, System.Numerics.Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Finite(v.X));
        w.WriteNumberValue(Finite(v.Y));
        w.WriteNumberValue(Finite(v.Z));
        w.WriteEndArray();
    }

    /// <summary>
    /// JSON has no NaN or infinity and the writer throws on them, so they become 0. Rounding
    /// happens after widening to double: 0.1f widens to 0.10000000149 and is written as 0.1.
    /// </summary>
    private static double Finite(float f) => float.IsFinite(f) ? Math.Round(f, 4) : 0.0;
}

using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Ironshift.Engine.Automation;

/// <summary>
/// The state of a run as one JSON object: scene, clocks, the shared game state, every stored setting
/// and the active objects. The same seed and input give byte-identical output.
/// </summary>
public static class StateDump
{
    /// <summary>The public static fields of <paramref name="type"/> in declaration order.</summary>
    public static IEnumerable<FieldInfo> StaticFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !f.IsLiteral).OrderBy(f => f.MetadataToken);

    public static byte[] Write(Runtime rt, Type? stateType)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", rt.Scenes.ActiveScene.name);
            w.WriteNumber("buildIndex", rt.Scenes.ActiveScene.buildIndex);
            w.WriteNumber("frame", rt.Time.frameCount);
            w.WriteNumber("time", Round(rt.Time.time));
            w.WriteNumber("timeScale", rt.Time.timeScale);

            w.WriteStartObject("constants");
            if (stateType != null)
                foreach (var f in StaticFields(stateType)) WriteValue(w, f.Name, f.GetValue(null));
            w.WriteEndObject();

            w.WriteStartObject("settings");
            foreach (var kv in rt.Settings.All()) WriteValue(w, kv.Key, kv.Value);
            w.WriteEndObject();

            w.WriteStartArray("objects");
            foreach (var o in rt.Scenes.ActiveObjects())
            {
                w.WriteStartObject();
                w.WriteString("path", o.Path);
                w.WriteString("tag", o.tag);
                var p = o.transform.position;
                w.WriteStartArray("position");
                w.WriteNumberValue(Round(p.X)); w.WriteNumberValue(Round(p.Y)); w.WriteNumberValue(Round(p.Z));
                w.WriteEndArray();
                // Facing as a unit quaternion [x, y, z, w], written with w ≥ 0 (q and −q are the same turn).
                var q = o.transform.rotation;
                if (q.W < 0) q = -q;
                w.WriteStartArray("rotation");
                w.WriteNumberValue(Round(q.X)); w.WriteNumberValue(Round(q.Y)); w.WriteNumberValue(Round(q.Z)); w.WriteNumberValue(Round(q.W));
                w.WriteEndArray();
                // What the object says on screen, so a script can check a dialog or the HUD.
                var label = o.GetComponent<Ironshift.Engine.UI.Text>();
                if (label != null && label.enabled) w.WriteString("text", label.text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public static void WriteFile(Runtime rt, Type? stateType, string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(full, Write(rt, stateType));
    }

    /// <summary>
    /// Why a dump could not be written to <paramref name="path"/>, or null when it can: checked
    /// before a run starts so that a bad name stops it at once instead of after the whole run.
    /// The folder the file goes in is created here when it is missing.
    /// </summary>
    public static string? PathProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the file name is empty";
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{path}' is not a usable file name ({e.Message})"; }
        if (path.EndsWith('/') || path.EndsWith(System.IO.Path.DirectorySeparatorChar)) return $"'{path}' names a folder, not a file";
        if (Directory.Exists(full)) return $"'{path}' is a folder, not a file";
        if (SmallFile.NotPlainProblem(full) is { } notPlain) return $"'{path}': {notPlain}";
        if (File.Exists(full))
        {
            try
            {
                using var fs = new FileStream(full, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite); // read-write: opening a pipe so never waits
                if (!fs.CanSeek) return $"'{path}' is not a plain file";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"'{path}' cannot be written ({e.Message})"; }
            return null;
        }
        var dir = System.IO.Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir)) return $"'{path}' has no folder to go in";
        for (var up = dir; !string.IsNullOrEmpty(up); up = System.IO.Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) break;
            if (File.Exists(up)) return $"'{path}' cannot be created: '{up}' is a file, not a folder";
        }
        try
        {
            Directory.CreateDirectory(dir);
            // A file that can be created and removed again shows that the folder takes the dump.
            var probe = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(full)}.{Environment.ProcessId}.probe");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"'{path}' cannot be created ({e.Message})"; }
        return null;
    }

    /// <summary>Rounded to 1e-4 so that the dump reads well; −0 is written as 0.</summary>
    static double Round(double v)
    {
        var r = Math.Round(v, 4);
        return r == 0 ? 0 : r;
    }

    static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case bool b: w.WriteBoolean(name, b); break;
            case int i: w.WriteNumber(name, i); break;
            case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
            case string s: w.WriteString(name, s); break;
            case Vector3 v: w.WriteStartArray(name); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteEndArray(); break;
            default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>A value as scripts write it: booleans lower case, numbers invariant.</summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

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

/*
 * Builds the run's state as one indented JSON object in memory, then hands the finished bytes to
 * an atomic file write. Build writes the fixed fields first, then the two stores through
 * WriteStore, then the sections subsystems registered, and the log last. It only reads the
 * runtime, except that a failing section adds an error to the log.
 */
using System.Text.Json;

namespace Marrowdale.Engine.Hosting;

/// <summary>The JSON document --report writes on exit: the active scene, frames, game seconds, the scenes that failed to build, preferences, settings, log, and the sections subsystems add.</summary>
public static class RunReport
{
    public static byte[] Build(GameRuntime runtime, long frames)
    {
        using var buffer = new MemoryStream();
        // The inner using block must end before the buffer is read, because disposing the writer
        // flushes its last bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("scene", runtime.Scenes.ActiveSceneName);
            w.WriteNumber("frames", frames);
            // Four decimals are kept, so 12.345678 is written as 12.3457.
            w.WriteNumber("gameSeconds", Math.Round(runtime.Clock.Time, 4));
            w.WriteStartArray("failedScenes"); // scenes whose build threw, so that a run asked for one can tell
            foreach (var name in runtime.Scenes.FailedBuilds) w.WriteStringValue(name);
            w.WriteEndArray();
            WriteStore(w, "preferences", runtime.Preferences);
            WriteStore(w, "settings", runtime.Settings);
            foreach (var section in runtime.ReportSections)
            {
                w.WritePropertyName(section.Name);
                // The property name is already out, so a section that throws before writing
                // anything gets null as its value. The log array comes later, so it can include
                // this error.
                try { section.Write(w); }
                catch (Exception e) { runtime.Log.Error($"The report section '{section.Name}' failed: {e.Message}"); w.WriteNullValue(); }
            }
            w.WriteStartArray("log");
            foreach (var line in runtime.Log.RecentLines()) w.WriteStringValue(line);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteStore(Utf8JsonWriter w, string name, Platform.Preferences store)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in store.Entries)
        {
            switch (value.Boxed)
            {
                case int i: w.WriteNumber(key, i); break;
                // JSON has no number for NaN or infinity and WriteNumber throws on them, so those
                // floats go out as strings.
                case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                case float f: w.WriteString(key, f.ToString()); break;
                // The cast accepts only strings here; a new stored type needs its own case above.
                default: w.WriteString(key, (string)value.Boxed); break;
            }
        }
        w.WriteEndObject();
    }

    public static void Write(string path, GameRuntime runtime, long frames) => Platform.AtomicFile.Write(path, Build(runtime, frames));
}

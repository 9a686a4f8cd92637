/*
 * Keeps typed values in a dictionary that the constructor fills from the JSON file and that Save
 * writes back whole. The getters and setters touch memory only, so a change reaches the disk when
 * Save is called, and IsDirty tells whether one is waiting. Load and Serialize must agree on the
 * format: an object per key with a "type" and a "value". AtomicWrite stands apart from this state
 * and can replace any file.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace QM.Platform;

/// <summary>
/// Int, float and string values by key, kept in one JSON file under the data directory. Each key
/// holds one value of one kind; setting another kind replaces it. <see cref="Save"/> writes the whole
/// file atomically (temporary file, flush to disk, rename) with mode 0600. A corrupt file is kept
/// aside as "*.corrupt" and the values start empty.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    enum Kind { Int, Float, String }
    readonly record struct Entry(Kind Kind, long I, double F, string? S);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly string? path;

    /// <summary>Preferences in <paramref name="directory"/>; null keeps them in memory only.</summary>
    public Preferences(string? directory)
    {
        path = directory == null ? null : Path.Combine(directory, FileName);
        Load();
    }

    public string? FilePath => path;
    /// <summary>
    /// Load fills the dictionary without going through Set, so freshly read preferences start out
    /// clean.
    /// </summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) { if (values.Remove(key)) IsDirty = true; }
    /// <summary>
    /// The count is tested before Clear, since afterwards it would be 0 and the change would go
    /// unmarked.
    /// </summary>
    public void DeleteAll() { if (values.Count > 0) IsDirty = true; values.Clear(); }

    /// <summary>
    /// A value of another kind yields the fallback, not a conversion. A stored 3000000000 comes
    /// back as 2147483647.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)Math.Clamp(e.I, int.MinValue, int.MaxValue) : fallback;
    public float GetFloat(string key, float fallback = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.F : fallback;
    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? "" : fallback;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value)
    {
        // JSON numbers cannot express NaN or infinity and the writer throws on them, so one such
        // value would make the whole Save fail.
        if (!float.IsFinite(value)) { PlatformLog.Warn("Preference " + key + ": refused non-finite value"); return; }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = e;
        IsDirty = true;
    }

    /// <summary>Writes every value; false (logged) when the file cannot be written. The old file then stays whole.</summary>
    public bool Save()
    {
        // With no file there is nothing to write, which counts as success.
        if (path == null) { IsDirty = false; return true; }
        try
        {
            // IsDirty is cleared only after the write succeeds, so a failed Save leaves it set and
            // can be tried again.
            AtomicWrite(path, Serialize());
            IsDirty = false;
            return true;
        }
        catch (Exception e)
        {
            PlatformLog.Error("Failed to write " + path + ": " + e.Message);
            return false;
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The inner using ends before ToArray because disposing the writer flushes its last bytes
        // into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Ordinal sorting makes the same values give the same bytes, whatever order they were
            // set in.
            foreach (var (key, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", e.I); break;
                    // The cast back to float gives the short text: 0.1f is written as 0.1, not
                    // 0.10000000149011612.
                    case Kind.Float: w.WriteString("type", "float"); w.WriteNumber("value", (float)e.F); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A malformed entry costs only itself, but as it never enters the dictionary, the
                // next successful Save drops it from the file.
                if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("type", out var t) || !p.Value.TryGetProperty("value", out var v))
                {
                    PlatformLog.Warn("Preference " + p.Name + " skipped: malformed entry");
                    continue;
                }
                switch (t.GetString())
                {
                    // TryGetInt64 rejects fractions, so an "int" entry holding 1.5 falls to the
                    // default case and is skipped.
                    case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var i): values[p.Name] = new Entry(Kind.Int, i, 0, null); break;
                    case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var f): values[p.Name] = new Entry(Kind.Float, 0, f, null); break;
                    case "string" when v.ValueKind == JsonValueKind.String: values[p.Name] = new Entry(Kind.String, 0, 0, v.GetString()); break;
                    default: PlatformLog.Warn("Preference " + p.Name + " skipped: bad value"); break;
                }
            }
        }
        catch (Exception e)
        {
            // A failure empties everything, so callers never see a half-loaded set.
            values.Clear();
            var aside = path + ".corrupt";
            PlatformLog.Error("Preferences file " + path + " is unreadable (" + e.Message + "); kept as " + aside);
            // This is a copy, so the unreadable file also stays in place until a Save replaces it;
            // an earlier copy is overwritten. A failure here is only logged, which lets
            // construction go on.
            try { File.Copy(path, aside, true); } catch (Exception e2) { PlatformLog.Error("Could not keep " + aside + ": " + e2.Message); }
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="target"/> through a flushed temporary file and a rename.</summary>
    public static void AtomicWrite(string target, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
        // The temporary file sits beside the target so that the rename stays within one file
        // system. The process id keeps two processes from sharing a name: process 1234 uses
        // ".prefs.json.1234.tmp".
        var tmp = Path.Combine(dir, "." + Path.GetFileName(target) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                // Passing true forces the data to disk before the rename; otherwise a power cut
                // could leave the new name on incomplete contents.
                fs.Flush(true);
            }
            // UnixCreateMode applies only when the file is created, so a leftover temporary file
            // would keep its old mode without this call.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, target, true);
        }
        catch
        {
            // A failed delete is swallowed so that the caller gets the exception that stopped the
            // write.
            try { File.Delete(tmp); } catch { }
            throw;
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}

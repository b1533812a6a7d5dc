using System.Text;
using System.Text.Json;

namespace Leapling.Engine;

/// <summary>
/// The persistent store of 32-bit integers and strings. A write is visible at once; <see cref="Flush"/> writes the
/// whole store atomically (a temporary file flushed to disk, then renamed over the old one), so a crash leaves the
/// old file or the new one, never a torn one. A file that cannot be read is moved aside and the game starts from an
/// empty store; a folder that cannot be written is reported once and the game runs on in memory.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    /// <summary>Files above this size are not a store this game wrote; the store never writes one this large.</summary>
    public const long MaxFileBytes = 16 << 20;

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly DebugLog log;
    readonly object gate = new();
    readonly object flushGate = new();
    bool dirty;
    bool writeFailureReported;

    readonly struct Entry
    {
        public readonly bool IsInt;
        public readonly int Int;
        public readonly string? Str;
        public Entry(int i) { IsInt = true; Int = i; Str = null; }
        public Entry(string s) { IsInt = false; Int = 0; Str = s; }
    }

    KeyValueStore(string? folder, DebugLog log) { Folder = folder ?? ""; this.log = log; }

    /// <summary>The data folder; empty for a store that lives in memory only.</summary>
    public string Folder { get; }

    public string? FilePath => Folder.Length == 0 ? null : Path.Combine(Folder, FileName);

    /// <summary>True when the last flush reached the disk (or there was nothing to write).</summary>
    public bool Persistent { get; private set; } = true;

    /// <summary>Opens the store in <paramref name="folder"/> (the platform's default when none).</summary>
    public static KeyValueStore Open(string? folder, DebugLog log)
    {
        var store = new KeyValueStore(folder ?? DataFolder.Default(), log);
        store.Load();
        store.ProbeWritable();
        return store;
    }

    /// <summary>A store that never touches the disk.</summary>
    public static KeyValueStore InMemory(DebugLog log) => new(null, log);

    // ---- the operations the game uses ------------------------------------------

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(key); }

    public int GetInt(string key) { lock (gate) return entries.TryGetValue(key, out var e) && e.IsInt ? e.Int : 0; }

    public string GetString(string key) { lock (gate) return entries.TryGetValue(key, out var e) && !e.IsInt ? e.Str! : ""; }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { entries[key] = new Entry(value); dirty = true; }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { entries[key] = new Entry(value ?? ""); dirty = true; }
    }

    public void DeleteKey(string key) { lock (gate) if (entries.Remove(key)) dirty = true; }

    public int Count { get { lock (gate) return entries.Count; } }

    /// <summary>Writes every entry to persistent storage.</summary>
    public void Flush()
    {
        string? path = FilePath;
        if (path is null) return;
        lock (flushGate)
        {
            byte[] bytes;
            lock (gate)
            {
                if (!dirty && File.Exists(path)) return;
                bytes = Serialize();
                dirty = false;
            }
            if (bytes.Length > MaxFileBytes)
            {
                // Writing it would make a file the next start refuses, losing everything; keep the last good file.
                lock (gate) dirty = true;
                ReportWriteFailure($"the save would be {bytes.Length} bytes, more than {MaxFileBytes}");
                return;
            }
            try
            {
                Directory.CreateDirectory(Folder);
                string tmp = path + ".tmp";
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
                Persistent = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (gate) dirty = true;
                ReportWriteFailure(e.Message);
            }
        }
    }

    void ReportWriteFailure(string why)
    {
        Persistent = false;
        if (writeFailureReported) return;
        writeFailureReported = true;
        log.Warn($"cannot write the save file in {Folder} ({why}); progress is kept in memory only");
    }

    /// <summary>Finds out at start whether saves can be written at all, so the report comes when the game opens.</summary>
    void ProbeWritable()
    {
        string probe = Path.Combine(Folder, ".write-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(Folder);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(e.Message);
        }
    }

    // ---- file format -------------------------------------------------------------

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var kv in entries) if (kv.Value.IsInt) w.WriteNumber(kv.Key, kv.Value.Int);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in entries) if (!kv.Value.IsInt) w.WriteString(kv.Key, kv.Value.Str);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    void Load()
    {
        string path = FilePath!;
        // A temporary file left by a crash mid-flush is never the store; the last complete file is.
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        if (!File.Exists(path)) return;
        string? problem = null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) problem = $"it is {info.Length} bytes, larger than a save file can be";
            else
            {
                var bytes = File.ReadAllBytes(path);
                problem = Parse(bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
        }
        if (problem is null) return;

        entries.Clear();
        string stamp = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = stamp;
        // Never over one kept before: two bad starts in one second would otherwise lose the first file.
        for (int n = 2; File.Exists(aside) && n < 1000; n++) aside = stamp + "-" + n;
        try { File.Move(path, aside, overwrite: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not be moved aside)"; }
        log.Warn($"the save file {path} was not usable ({problem}); starting from an empty save, the old file is kept as {aside}");
        dirty = true;
    }

    /// <summary>Fills the entries from a file's bytes; returns what is wrong with them, or null.</summary>
    string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { return "not a save file: " + e.Message; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a save file";
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) return "\"ints\" is not a table";
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                        return $"\"{p.Name}\" is not a 32-bit integer";
                    loaded[p.Name] = new Entry(v);
                }
            }
            if (root.TryGetProperty("strings", out var strs))
            {
                if (strs.ValueKind != JsonValueKind.Object) return "\"strings\" is not a table";
                foreach (var p in strs.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) return $"\"{p.Name}\" is not a string";
                    loaded[p.Name] = new Entry(p.Value.GetString()!);
                }
            }
            foreach (var kv in loaded) entries[kv.Key] = kv.Value;
            return null;
        }
    }

    /// <summary>The store as text, for diagnostics.</summary>
    public override string ToString() { lock (gate) return Encoding.UTF8.GetString(Serialize()); }
}

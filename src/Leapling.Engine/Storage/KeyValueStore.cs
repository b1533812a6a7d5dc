using System.Text;
using System.Text.Json;

namespace Leapling.Engine;

/// <summary>
/// The persistent store of 32-bit integers and strings. A write is visible at once; <see cref="Flush"/> writes the
/// whole store atomically (a temporary file flushed to disk, then renamed over the old one), so a crash leaves the
/// old file or the new one, never a torn one. A save that cannot be read, for whatever reason, is moved aside and
/// the game starts from an empty store; a folder that cannot be written is reported once and the game runs on in
/// memory.
/// </summary>
/// <remarks>
/// The data folder is the player's, but anything may have been left in it: every file the store writes is made
/// afresh under a random name (never opened through a link someone put there), and the save is read only if it is
/// a plain file of a sane size.
/// </remarks>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    /// <summary>Files above this size are not a store this game wrote (its saves are a few hundred bytes); the store never writes one this large.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>Temporary files of a flush are named this, then a random part.</summary>
    public const string TemporaryPrefix = FileName + ".tmp";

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

    KeyValueStore(string? folder, DebugLog log, bool saves) { Folder = folder ?? ""; this.log = log; Saves = saves; }

    /// <summary>The data folder; empty for a store that lives in memory only.</summary>
    public string Folder { get; }

    public string? FilePath => Folder.Length == 0 ? null : Path.Combine(Folder, FileName);

    /// <summary>True when the last flush reached the disk (or there was nothing to write).</summary>
    public bool Persistent { get; private set; } = true;

    /// <summary>
    /// False for a store that reads the save but never writes it: another instance of the game owns the folder, and
    /// the last to write would otherwise take away what the other one earned.
    /// </summary>
    public bool Saves { get; }

    /// <summary>Opens the store in <paramref name="folder"/> (the platform's default when none).</summary>
    /// <param name="saves">False to read the save and leave the folder exactly as it is.</param>
    public static KeyValueStore Open(string? folder, DebugLog log, bool saves = true)
    {
        var store = new KeyValueStore(folder ?? DataFolder.Default(), log, saves);
        store.Load();
        if (saves) store.ProbeWritable();
        return store;
    }

    /// <summary>A store that never touches the disk.</summary>
    public static KeyValueStore InMemory(DebugLog log) => new(null, log, saves: true);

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
        if (!Saves) { Persistent = false; return; }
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
                SafeFile.Replace(path, bytes, TemporaryPrefix + "-", FileOptions.WriteThrough);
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
        try
        {
            Directory.CreateDirectory(Folder);
            using (PosixFiles.CreateFresh(Folder, ".write-test-", out _, FileOptions.DeleteOnClose)) { }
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
        if (Saves) ClearStaleTemporaries();

        string? problem;
        try
        {
            var read = PosixFiles.ReadRegular(path, MaxFileBytes);
            if (read.Absent) return;
            problem = read.Problem ?? Parse(read.Bytes!);
        }
        catch (Exception e)
        {
            // Whatever stops the save from being read, the player must still be able to play.
            problem = "it cannot be read: " + e.Message;
        }
        if (problem is null) return;

        entries.Clear();
        if (!Saves)
        {
            // The instance that owns the folder deals with the file; this one only plays.
            log.Warn($"the save file {path} was not usable ({problem}); playing from an empty save");
            return;
        }
        string stamp = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = stamp;
        // Never over one kept before: two bad starts in one second would otherwise lose the first file.
        for (int n = 2; PosixFiles.Exists(aside) && n < 1000; n++) aside = stamp + "-" + n;
        try
        {
            if (PosixFiles.IsRealFolder(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not be moved aside)"; }
        log.Warn($"the save file {path} was not usable ({problem}); starting from an empty save, the old file is kept as {aside}");
        dirty = true;
    }

    /// <summary>
    /// A crash mid-flush leaves a temporary file beside the last complete save; it is never the save. Anything
    /// else under such a name (a link is removed, not followed) goes too, except a folder, which no write uses.
    /// </summary>
    void ClearStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var entry in Directory.EnumerateFileSystemEntries(Folder, TemporaryPrefix + "*"))
            {
                if (PosixFiles.IsRealFolder(entry)) continue;
                try { File.Delete(entry); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Fills the entries from a file's bytes; returns what is wrong with them, or null.</summary>
    string? Parse(byte[] bytes)
    {
        // Some editors begin a UTF-8 file with a byte-order mark; the text after it is the save.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { return "not a save file: " + e.Message; }
        using (doc)
        try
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
        catch (InvalidOperationException e)
        {
            // Text that is not valid UTF-8 or holds half a surrogate pair: readable JSON, but no text we can keep.
            return "not a save file: " + e.Message;
        }
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The store as text, for diagnostics.</summary>
    public override string ToString() { lock (gate) return Encoding.UTF8.GetString(Serialize()); }
}

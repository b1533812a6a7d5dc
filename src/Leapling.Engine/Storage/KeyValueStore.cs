using System.Text;
using System.Text.Json;

namespace Leapling.Engine;

/// <summary>How a store may use its folder.</summary>
public enum StoreAccess
{
    /// <summary>Reads the save and writes it: at start it clears what a crashed write left and checks that the folder can be written.</summary>
    Writes,
    /// <summary>
    /// Reads the save and touches nothing in the folder until a value really changes; the first flush after that
    /// writes as <see cref="Writes"/> does. For watching a kept run, which changes nothing, so writes nothing.
    /// </summary>
    WritesOnChange,
    /// <summary>Reads the save and never writes it: another instance may own the folder.</summary>
    ReadsOnly,
}

/// <summary>
/// The persistent store of 32-bit integers and strings. A write is visible at once; <see cref="Flush"/> writes the
/// whole store atomically (a temporary file flushed to disk, then renamed over the old one), so a crash leaves the
/// old file or the new one, never a torn one. A save that cannot be read as a whole, for whatever reason, is moved
/// aside and the game starts from an empty store; a value that is wrong by itself costs that value alone, with a
/// warning naming its key; a folder that cannot be written is reported once and the game runs on in memory.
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
    // A save found unusable by a store that was not to touch the folder yet: it is set aside before the first write.
    bool asidePending;
    bool folderReadied;

    readonly struct Entry
    {
        public readonly bool IsInt;
        public readonly int Int;
        public readonly string? Str;
        public Entry(int i) { IsInt = true; Int = i; Str = null; }
        public Entry(string s) { IsInt = false; Int = 0; Str = s; }
    }

    KeyValueStore(string? folder, DebugLog log, StoreAccess access) { Folder = folder ?? ""; this.log = log; Access = access; }

    /// <summary>The data folder; empty for a store that lives in memory only.</summary>
    public string Folder { get; }

    public string? FilePath => Folder.Length == 0 ? null : Path.Combine(Folder, FileName);

    /// <summary>True when the last flush reached the disk (or there was nothing to write).</summary>
    public bool Persistent { get; private set; } = true;

    public StoreAccess Access { get; }

    /// <summary>
    /// False for a store that reads the save but never writes it: another instance of the game may own the folder,
    /// and the last to write would otherwise take away what the other one earned.
    /// </summary>
    public bool Saves => Access != StoreAccess.ReadsOnly;

    /// <summary>True once a value has changed since the store was opened.</summary>
    public bool Changed { get; private set; }

    /// <summary>Opens the store in <paramref name="folder"/> (the platform's default when none).</summary>
    /// <param name="saves">False to read the save and leave the folder exactly as it is.</param>
    public static KeyValueStore Open(string? folder, DebugLog log, bool saves = true) =>
        Open(folder, log, saves ? StoreAccess.Writes : StoreAccess.ReadsOnly);

    public static KeyValueStore Open(string? folder, DebugLog log, StoreAccess access)
    {
        var store = new KeyValueStore(folder ?? DataFolder.Default(), log, access);
        store.Load();
        if (access == StoreAccess.Writes) store.ReadyFolder();
        return store;
    }

    /// <summary>A store that never touches the disk.</summary>
    public static KeyValueStore InMemory(DebugLog log) => new(null, log, StoreAccess.Writes);

    // ---- the operations the game uses ------------------------------------------

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(key); }

    public int GetInt(string key) { lock (gate) return entries.TryGetValue(key, out var e) && e.IsInt ? e.Int : 0; }

    public string GetString(string key) { lock (gate) return entries.TryGetValue(key, out var e) && !e.IsInt ? e.Str! : ""; }

    // Writing the value a key already holds changes nothing, so it gives the next flush nothing to write.
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var e) && e.IsInt && e.Int == value) return;
            entries[key] = new Entry(value);
            dirty = Changed = true;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        lock (gate)
        {
            if (entries.TryGetValue(key, out var e) && !e.IsInt && string.Equals(e.Str, value, StringComparison.Ordinal)) return;
            entries[key] = new Entry(value);
            dirty = Changed = true;
        }
    }

    public void DeleteKey(string key) { lock (gate) if (entries.Remove(key)) dirty = Changed = true; }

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
                // A store that was to leave the folder alone until something changed writes nothing until then.
                if (!dirty && (Access == StoreAccess.WritesOnChange || File.Exists(path))) return;
                bytes = Serialize();
                dirty = false;
            }
            if (!folderReadied) ReadyFolder();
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

    /// <summary>
    /// What the instance that writes the folder does once, before its first write: clears what a crashed write
    /// left, sets aside a save found unusable, and finds out whether saves can be written at all, so that the
    /// report comes when the game opens.
    /// </summary>
    void ReadyFolder()
    {
        folderReadied = true;
        ClearStaleTemporaries();
        if (asidePending)
        {
            asidePending = false;
            log.Warn($"the unusable save file {FilePath} is kept as {SetAside(FilePath!)}");
        }
        ProbeWritable();
    }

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
        string? problem;
        var dropped = new List<string>();
        try
        {
            var read = PosixFiles.ReadRegular(path, MaxFileBytes);
            if (read.Absent) return;
            problem = read.Problem ?? Parse(read.Bytes!, dropped);
        }
        catch (Exception e)
        {
            // Whatever stops the save from being read, the player must still be able to play.
            problem = "it cannot be read: " + e.Message;
        }
        if (problem is null)
        {
            foreach (var d in dropped) log.Warn($"in the save file {path}, {d}: it is left out and its default used");
            // The next write leaves the bad values out of the file, so they are reported once.
            if (dropped.Count > 0 && Access == StoreAccess.Writes) dirty = true;
            return;
        }

        entries.Clear();
        if (Access != StoreAccess.Writes)
        {
            // The instance that owns the folder deals with the file, or this one does when it first writes.
            asidePending = Access == StoreAccess.WritesOnChange;
            log.Warn($"the save file {path} was not usable ({problem}); playing from an empty save");
            return;
        }
        log.Warn($"the save file {path} was not usable ({problem}); starting from an empty save, the old file is kept as {SetAside(path)}");
        dirty = true;
    }

    /// <summary>Moves a file that is not a usable save out of the way, never over one kept before; where it went.</summary>
    static string SetAside(string path)
    {
        string stamp = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = stamp;
        // Never over one kept before: two bad starts in one second would otherwise lose the first file.
        for (int n = 2; PosixFiles.Exists(aside) && n < 1000; n++) aside = stamp + "-" + n;
        try
        {
            if (PosixFiles.IsRealFolder(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(could not be moved aside)"; }
        return aside;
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

    /// <summary>
    /// Fills the entries from a file's bytes; returns what is wrong with the file as a whole, or null. A value that
    /// is wrong by itself (of the wrong type, out of range, text that cannot be read) is left out and said in
    /// <paramref name="dropped"/>, naming its key: one bad value costs that value, never the coins beside it.
    /// </summary>
    string? Parse(byte[] bytes, List<string> dropped)
    {
        // Some editors begin a UTF-8 file with a byte-order mark; the text after it is the save.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { return "not a save file: " + e.Message; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a save file";
            JsonElement ints = default, strs = default;
            bool hasInts = root.TryGetProperty("ints", out ints), hasStrs = root.TryGetProperty("strings", out strs);
            // The tables are the file's shape: without them there is nothing to read value by value.
            if (hasInts && ints.ValueKind != JsonValueKind.Object) return "\"ints\" is not a table";
            if (hasStrs && strs.ValueKind != JsonValueKind.Object) return "\"strings\" is not a table";
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (hasInts)
            {
                foreach (var p in ints.EnumerateObject())
                {
                    if (!TryName(p, out var name, dropped)) continue;
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) loaded[name] = new Entry(v);
                    else dropped.Add($"\"{Echo.Of(name)}\" is not a 32-bit whole number ({Raw(p.Value)})");
                }
            }
            if (hasStrs)
            {
                foreach (var p in strs.EnumerateObject())
                {
                    if (!TryName(p, out var name, dropped)) continue;
                    if (p.Value.ValueKind != JsonValueKind.String) { dropped.Add($"\"{Echo.Of(name)}\" is not text ({Raw(p.Value)})"); continue; }
                    // Bytes that are not UTF-8, or half a surrogate pair: a string in the file, but no text we can keep.
                    if (!TryText(p.Value, out var str)) { dropped.Add($"\"{Echo.Of(name)}\" is not readable text ({Raw(p.Value)})"); continue; }
                    loaded[name] = new Entry(str);
                }
            }
            foreach (var kv in loaded) entries[kv.Key] = kv.Value;
            return null;
        }
    }

    static bool TryName(JsonProperty p, out string name, List<string> dropped)
    {
        try
        {
            name = p.Name;
            if (IsWholeText(name)) return true;
        }
        catch (InvalidOperationException) { }
        name = "";
        dropped.Add($"a key that is not readable text (\"{Echo.Of(Encoding.UTF8.GetString(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(p)))}\")");
        return false;
    }

    static bool TryText(JsonElement value, out string text)
    {
        try
        {
            text = value.GetString()!;
            return IsWholeText(text);
        }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    // A lone half of a surrogate pair reads as a string, but no file can hold it again as UTF-8.
    static bool IsWholeText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>A value as the file spells it, short, for a warning.</summary>
    static string Raw(JsonElement value) =>
        Echo.Of(Encoding.UTF8.GetString(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(value)));

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The store as text, for diagnostics.</summary>
    public override string ToString() { lock (gate) return Encoding.UTF8.GetString(Serialize()); }
}

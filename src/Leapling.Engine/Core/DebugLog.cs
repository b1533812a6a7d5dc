namespace Leapling.Engine;

/// <summary>
/// The one debug log. Quiet by default: lines are kept (the last few hundred) and passed to the sink only when
/// the host asks for verbose output. Warnings always reach the sink.
/// </summary>
public sealed class DebugLog
{
    const int Keep = 512;
    readonly Queue<string> lines = new();
    readonly Action<string>? sink;
    readonly object gate = new();

    public DebugLog(Action<string>? sink = null, bool verbose = false) { this.sink = sink; Verbose = verbose; }

    public bool Verbose { get; set; }

    public IReadOnlyCollection<string> Lines { get { lock (gate) return lines.ToArray(); } }

    public void Write(string line) => Add(line, Verbose);

    public void Warn(string line) => Add("warning: " + line, true);

    void Add(string line, bool toSink)
    {
        lock (gate)
        {
            lines.Enqueue(line);
            while (lines.Count > Keep) lines.Dequeue();
        }
        if (toSink) sink?.Invoke(line);
    }

    public bool Contains(string fragment)
    {
        lock (gate) foreach (var l in lines) if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}

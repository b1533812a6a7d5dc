using System.IO.Compression;
using System.Numerics;
using System.Text;
using Leapling.Engine;

namespace Leapling.Replay;

/// <summary>
/// A run kept to be watched again: a small header (format, the engine's determinism version, game version, seed,
/// character, daily date, the numbers the run began and ended with), then the engine's recording of the run and the
/// character's path, both compressed, then a checksum. The layout is written down in docs/architecture.md.
/// </summary>
/// <remarks>
/// A run recorded under another determinism version (every format 1 file is version 0) is refused when read: its
/// inputs would reach other bits here, and a replay that drifts quietly shows a run that was never played.
/// </remarks>
public sealed class RunFile
{
    public static ReadOnlySpan<byte> Magic => "LEAP"u8;

    /// <summary>
    /// The layout this game writes and the newest it reads. Format 2 brought the determinism version into the header,
    /// and its recordings may hold the four focus moves of the arrows (actions 5 to 8).
    /// </summary>
    public const ushort FormatVersion = 2;

    /// <summary>Larger than any run; a bigger file is not one of ours.</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>
    /// Steps of the character's path a run keeps at most: two for every frame a recording keeps, more than any
    /// run at 25 frames a second or faster can take. A longer run is not kept, so no reader meets one.
    /// </summary>
    public const int MaxPathSteps = 2 * InputRecording.MaxFrames;

    /// <summary>
    /// The most bytes the compressed body of a file this game writes can hold once inflated: the largest recording
    /// and the longest path. Deflate packs a run of zeros a thousand to one, so a small file could otherwise ask
    /// for gigabytes.
    /// </summary>
    public const long MaxBodyBytes = InputRecording.MaxBytes + 4 + (long)MaxPathSteps * PathStepBytes;

    // A step's change as two shorts, or the mark and a full position as two ints.
    const int PathStepBytes = 2 + 2 + 4 + 4;

    /// <summary>Hidden steps of the path (the character out of play) are stored as this delta.</summary>
    const short HiddenMark = short.MinValue;

    /// <summary>The engine's <see cref="Leapling.Engine.Determinism.Version"/> the run was played with.</summary>
    public int Determinism { get; init; } = Engine.Determinism.Version;
    public required string GameVersion { get; init; }
    public required int Seed { get; init; }
    public required string Character { get; init; }
    /// <summary>The daily challenge's date as yyyymmdd, or 0 for an ordinary run.</summary>
    public int Daily { get; init; }
    /// <summary>The best score when the run began, so its game-over panel reads as it did.</summary>
    public int BestBefore { get; init; }
    /// <summary>The advert pacing counter when the run began: it decides which game overs show an advert.</summary>
    public int AdCounter { get; init; }
    public int Score { get; init; }
    /// <summary>The state hash at the last recorded frame.</summary>
    public uint FinalHash { get; init; }
    public required InputRecording Recording { get; init; }
    /// <summary>Where the character stood at each physics step of the run; NaN while it was out of play.</summary>
    public required Vector2[] Path { get; init; }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(checked((ushort)Determinism));
            w.Write(GameVersion);
            w.Write(Seed);
            w.Write(Character);
            w.Write(Daily);
            w.Write(BestBefore);
            w.Write(AdCounter);
            w.Write(Score);
            w.Write(FinalHash);

            using var body = new MemoryStream();
            using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
            using (var bw = new BinaryWriter(z, Encoding.UTF8))
            {
                Recording.WriteTo(bw);
                WritePath(bw, Path);
            }
            w.Write((int)body.Length);
            w.Write(body.GetBuffer(), 0, (int)body.Length);
        }
        uint crc = Crc32.Of(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        ms.Write(BitConverter.GetBytes(crc));
        return ms.ToArray();
    }

    // The path is stored in hundredths of a unit, each step as its change from the one before: small numbers that
    // compress to a fraction of the raw floats, and exact, since the changes add up to the stored positions.
    static void WritePath(BinaryWriter w, Vector2[] path)
    {
        w.Write(path.Length);
        int qx = 0, qy = 0;
        foreach (var p in path)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { w.Write(HiddenMark); w.Write((short)0); continue; }
            int x = Quantise(p.X), y = Quantise(p.Y);
            int dx = x - qx, dy = y - qy;
            if (dx is > short.MaxValue or < short.MinValue + 2 || dy is > short.MaxValue or < short.MinValue)
            {
                // A jump too far for one step's change (a continue puts the character back): a full position.
                w.Write((short)(short.MinValue + 1)); w.Write((short)0); w.Write(x); w.Write(y);
            }
            else { w.Write((short)dx); w.Write((short)dy); }
            qx = x; qy = y;
        }
    }

    static int Quantise(float v) => (int)MathF.Round(Math.Clamp(v, -2e7f, 2e7f) * 100f);

    static Vector2[] ReadPath(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > MaxPathSteps) throw new InvalidDataException("the path's length is out of range");
        var path = new Vector2[n];
        int qx = 0, qy = 0;
        for (int i = 0; i < n; i++)
        {
            short dx = r.ReadInt16(), dy = r.ReadInt16();
            if (dx == HiddenMark) { path[i] = new Vector2(float.NaN, float.NaN); continue; }
            if (dx == short.MinValue + 1) { qx = r.ReadInt32(); qy = r.ReadInt32(); }
            else { qx += dx; qy += dy; }
            path[i] = new Vector2(qx / 100f, qy / 100f);
        }
        return path;
    }

    /// <summary>
    /// Reads a run from its bytes; every way a file can be wrong is a <see cref="RunFileException"/> saying which.
    /// Whatever the bytes claim, no more than <see cref="MaxBodyBytes"/> are inflated and no more frames, events or
    /// path steps are taken than a recorder keeps, so a file from anyone can be read safely.
    /// </summary>
    public static RunFile FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new RunFileException("is empty");
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new RunFileException("is not a Leapling replay");
        ushort version = BitConverter.ToUInt16(bytes[Magic.Length..]);
        if (version > FormatVersion)
            throw new RunFileException($"was made by a newer version of the game (replay format {version}; this game reads format {FormatVersion})");
        if (version == 0) throw new RunFileException("is damaged (replay format 0)");
        if (bytes.Length < 4 + 2 + 4) throw new RunFileException("is truncated");
        // Format 1 came before the engine's own arithmetic: its runs were played with the C library's.
        int determinism = version >= 2 ? BitConverter.ToUInt16(bytes[(Magic.Length + 2)..]) : 0;

        var copy = bytes.ToArray();
        using var ms = new MemoryStream(copy, writable: false);
        using var r = new BinaryReader(ms, Encoding.UTF8);
        try
        {
            ms.Position = Magic.Length + 2 + (version >= 2 ? 2 : 0);
            string gameVersion = r.ReadString();
            int seed = r.ReadInt32();
            string character = r.ReadString();
            int daily = r.ReadInt32(), bestBefore = r.ReadInt32(), adCounter = r.ReadInt32(), score = r.ReadInt32();
            uint finalHash = r.ReadUInt32();
            int bodyLength = r.ReadInt32();
            if (bodyLength < 0) throw new RunFileException("is damaged (a negative length)");
            if (ms.Position + bodyLength + 4 > copy.Length) throw new RunFileException("is truncated");
            long end = ms.Position + bodyLength;
            uint stored = BitConverter.ToUInt32(copy, (int)end);
            if (end + 4 != copy.Length || stored != Crc32.Of(copy.AsSpan(0, (int)end)))
                throw new RunFileException("is damaged (its checksum does not match)");
            if (determinism != Engine.Determinism.Version)
                throw new RunFileException($"was recorded with other arithmetic (determinism version {determinism}; this game plays version {Engine.Determinism.Version}), so it cannot be played as it was");

            using var body = new CappedStream(new DeflateStream(new MemoryStream(copy, (int)ms.Position, bodyLength, writable: false), CompressionMode.Decompress), MaxBodyBytes);
            using var br = new BinaryReader(body, Encoding.UTF8);
            var recording = InputRecording.ReadFrom(br);
            var path = ReadPath(br);
            return new RunFile
            {
                Determinism = determinism, GameVersion = gameVersion, Seed = seed, Character = character, Daily = daily, BestBefore = bestBefore,
                AdCounter = adCounter, Score = score, FinalHash = finalHash, Recording = recording, Path = path,
            };
        }
        catch (EndOfStreamException) { throw new RunFileException("is truncated"); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or FormatException or OverflowException)
        {
            throw new RunFileException("is damaged (" + e.Message.TrimEnd('.') + ")");
        }
    }

    /// <summary>
    /// Reads a run from a file as carefully as the save is read: opened without blocking (a FIFO cannot hold the
    /// game), read only if it is a regular file, and never more than <see cref="MaxFileBytes"/> of it whatever size
    /// it claims (a link to an endless device ends there). Anything else at the path, or a file missing or
    /// unreadable, is a <see cref="RunFileException"/> that says what it is.
    /// </summary>
    public static RunFile Read(string path)
    {
        PosixFiles.ReadResult read;
        try { read = PosixFiles.ReadRegular(path, MaxFileBytes, "a replay"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunFileException("cannot be read: " + e.Message);
        }
        if (read.Absent) throw new RunFileException("does not exist");
        // The reader's words complete "it …"; ours complete "the replay FILE …".
        if (read.Problem is { } problem) throw new RunFileException(problem.StartsWith("it ", StringComparison.Ordinal) ? problem[3..] : problem);
        return FromBytes(read.Bytes!);
    }

    /// <summary>
    /// Reads a run from a stream (an upload, a pipe): at most <see cref="MaxFileBytes"/> are read, and a longer
    /// stream is refused without reading the rest. The stream is left open.
    /// </summary>
    public static RunFile Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[]? bytes;
        try { bytes = PosixFiles.ReadCapped(stream, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new RunFileException("cannot be read: " + e.Message);
        }
        if (bytes is null) throw new RunFileException($"is larger than {MaxFileBytes} bytes, more than a replay can be");
        return FromBytes(bytes);
    }

    /// <summary>Reads the stream under it, and refuses to give more than a cap: an inflated body that keeps growing is not ours.</summary>
    sealed class CappedStream(Stream inner, long cap) : Stream
    {
        long read;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = inner.Read(buffer);
            read += n;
            if (read > cap) throw new InvalidDataException("it holds more than a recorded run can");
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    public void Write(string path) => SafeFile.WriteAtomically(path, ToBytes());
}

/// <summary>A replay file that cannot be played; the message completes "the replay FILE …".</summary>
public sealed class RunFileException(string problem) : Exception(problem)
{
    public string Describe(string path) => $"the replay {Echo.Path(path)} {Message}";
}

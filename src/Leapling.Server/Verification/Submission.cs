using System.IO.Compression;
using System.Text;
using Leapling.Replay;
using Leapling.Profile;

namespace Leapling.Server.Verification;

/// <summary>Why a submission was turned down: the answer's status (413 or 422) and a reason a player can read.</summary>
public sealed record Refused(int Status, string Reason)
{
    public static Refused Unplayable(string reason) => new(StatusCodes.Status422UnprocessableEntity, reason);
    public static Refused TooLarge(string reason) => new(StatusCodes.Status413PayloadTooLarge, reason);
}

/// <summary>
/// Reads a submitted .leap and checks everything that can be known without playing it: that it is whole, that it
/// stays within the limits once inflated, that it was made by the build this server re-plays, and that it is the
/// daily run of the day it was sent for.
/// </summary>
public static class Submission
{
    /// <summary>The build whose runs this server can re-play: its own.</summary>
    public static string Build => Replays.GameVersion;

    public static (RunFile? Run, Refused? Refused) Read(byte[] bytes, DateOnly day, Limits limits)
    {
        if (bytes.Length > limits.MaxBodyBytes)
            return (null, Refused.TooLarge($"the run is larger than the {Size(limits.MaxBodyBytes)} this board takes"));
        if (InflatedLength(bytes, limits.MaxInflatedBytes) > limits.MaxInflatedBytes)
            return (null, Refused.TooLarge($"the run inflates to more than the {Size(limits.MaxInflatedBytes)} this board takes"));

        // The file's own reader refuses, with its reason, anything it cannot play as it was played: damage, a newer
        // format, and runs recorded with other arithmetic than this engine's (another determinism version).
        RunFile run;
        try { run = RunFile.FromBytes(bytes); }
        catch (RunFileException e) { return (null, Refused.Unplayable("the file " + e.Message)); }

        if (run.GameVersion != Build)
            return (null, Refused.Unplayable($"it was made by version {Clip(run.GameVersion)} of the game; this board re-plays runs of version {Build}"));
        if (run.Daily == 0)
            return (null, Refused.Unplayable("it is not a daily run"));
        if (run.Daily != Daily.Number(day))
        {
            string of = Daily.FromNumber(run.Daily) is { } d ? Leapling.Board.BoardApi.Day(d) : "no real day";
            return (null, Refused.Unplayable($"it is the daily run of {of}, not of {Leapling.Board.BoardApi.Day(day)}"));
        }
        int seed = Daily.Seed(day);
        if (run.Seed != seed || run.Recording.Start.Seed != seed)
            return (null, Refused.Unplayable("its level is not the day's level"));
        if (!Records.CharacterNames.Contains(run.Character))
            return (null, Refused.Unplayable("it names a character the game does not have"));
        if (run.Recording.FrameCount > limits.MaxFrames)
            return (null, Refused.Unplayable($"it is too long to check ({run.Recording.FrameCount} frames; this board takes at most {limits.MaxFrames})"));
        return (run, null);
    }

    static string Size(int bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : $"{bytes / 1024} KiB";

    static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "…";

    /// <summary>
    /// How far the compressed part inflates, counted up to one byte past <paramref name="cap"/>, before anything
    /// is built from it; 0 when the header cannot be read, which the full read then reports as damage.
    /// </summary>
    static long InflatedLength(byte[] bytes, int cap)
    {
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            using var r = new BinaryReader(ms, Encoding.UTF8);
            ms.Position = RunFile.Magic.Length;
            // From format 2 on, the engine's determinism version follows the format.
            if (r.ReadUInt16() >= 2) r.ReadUInt16();
            r.ReadString();          // game version
            r.ReadInt32();           // seed
            r.ReadString();          // character
            for (int i = 0; i < 5; i++) r.ReadInt32(); // daily, best before, advert counter, score, final hash
            int length = r.ReadInt32();
            if (length < 0 || ms.Position + length > bytes.Length) return 0;
            using var z = new DeflateStream(new MemoryStream(bytes, (int)ms.Position, length, writable: false), CompressionMode.Decompress);
            var scratch = new byte[64 << 10];
            long total = 0;
            int n;
            while ((n = z.Read(scratch)) > 0)
            {
                total += n;
                if (total > cap) return total;
            }
            return total;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or ArgumentException or FormatException)
        {
            return 0;
        }
    }
}

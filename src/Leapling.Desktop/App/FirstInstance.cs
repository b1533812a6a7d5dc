using System.Net.Sockets;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// One instance plays with a data folder at a time. The one that holds the folder answers the ones started after
/// it: a window started by mistake a second time brings the first window to the front and goes, so that nothing is
/// ever earned where it cannot be saved. They speak over a local socket named after the folder (its device and
/// inode, so every path to it gives the same name), with no file anywhere; each side makes sure the other is the
/// same user, and anything but the one request is ignored.
/// </summary>
public static class FirstInstance
{
    public enum Answer
    {
        /// <summary>The first instance has a window and brings it to the front.</summary>
        Window,
        /// <summary>The first instance plays without a window.</summary>
        NoWindow,
        /// <summary>Nothing answered (an instance that does not listen, or is stuck).</summary>
        None,
    }

    static ReadOnlySpan<byte> Request => "leapling: come forward\n"u8;
    static ReadOnlySpan<byte> WindowReply => "window\n"u8;
    static ReadOnlySpan<byte> NoWindowReply => "no window\n"u8;

    /// <summary>How long a later instance waits for the first to answer, and the first for a request to arrive.</summary>
    public static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(3);

    static UnixDomainSocketEndPoint EndPoint(string identity) => new("\0leapling-" + identity);

    /// <summary>
    /// Answers later instances on a thread of its own until disposed; <paramref name="comeForward"/> is called on
    /// that thread for each request when this instance has a window. Null where no socket can be had (another
    /// program took the name, or the system has no such sockets): later instances then hear nothing and say so.
    /// </summary>
    public static IDisposable? Listen(string identity, bool hasWindow, Action comeForward)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(EndPoint(identity));
            socket.Listen(4);
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
        var thread = new Thread(() => Serve(socket, hasWindow, comeForward)) { IsBackground = true, Name = "first instance" };
        thread.Start();
        return socket;
    }

    static void Serve(Socket listener, bool hasWindow, Action comeForward)
    {
        while (true)
        {
            Socket peer;
            try { peer = listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (peer)
            {
                try
                {
                    if (!SameUser(peer) || !ReadRequest(peer)) continue;
                    if (hasWindow) comeForward();
                    peer.Send(hasWindow ? WindowReply : NoWindowReply);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
        }
    }

    static bool ReadRequest(Socket peer)
    {
        peer.ReceiveTimeout = (int)AnswerTime.TotalMilliseconds;
        Span<byte> got = stackalloc byte[64];
        int total = 0;
        while (total < Request.Length)
        {
            int n = peer.Receive(got[total..]);
            if (n <= 0) return false;
            total += n;
        }
        return got[..total].SequenceEqual(Request);
    }

    /// <summary>Asks the instance that holds the folder named <paramref name="identity"/> to bring its window to the front; what it answered.</summary>
    public static Answer Ask(string? identity)
    {
        if (identity is null || !OperatingSystem.IsLinux()) return Answer.None;
        var deadline = DateTime.UtcNow + AnswerTime;
        while (true)
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(EndPoint(identity));
            }
            catch (SocketException)
            {
                // The first instance takes the folder a moment before it listens; give it that moment.
                if (DateTime.UtcNow > deadline) return Answer.None;
                Thread.Sleep(50);
                continue;
            }
            try
            {
                if (!SameUser(socket)) return Answer.None;
                socket.Send(Request);
                socket.ReceiveTimeout = (int)AnswerTime.TotalMilliseconds;
                var reply = new byte[32];
                int total = 0;
                while (total < reply.Length)
                {
                    int n = socket.Receive(reply, total, reply.Length - total, SocketFlags.None);
                    if (n <= 0) break;
                    total += n;
                }
                var got = reply.AsSpan(0, total);
                return got.SequenceEqual(WindowReply) ? Answer.Window : got.SequenceEqual(NoWindowReply) ? Answer.NoWindow : Answer.None;
            }
            catch (SocketException) { return Answer.None; }
        }
    }

    // The name of a socket is open to every user of the machine; only our own user's instances are listened to.
    static bool SameUser(Socket s)
    {
        const int SolSocket = 1, SoPeerCred = 17;
        Span<byte> cred = stackalloc byte[12]; // pid, uid, gid
        if (s.GetRawSocketOption(SolSocket, SoPeerCred, cred) != cred.Length) return false;
        return BitConverter.ToUInt32(cred[4..]) == PosixFiles.EffectiveUser;
    }

    /// <summary>The line a later instance leaves with, by what the first one answered.</summary>
    public static string Farewell(string folder, Answer answer)
    {
        string f = Echo.Path(folder);
        return answer switch
        {
            Answer.Window => $"Leapling is already running with the data folder {f}; its window is brought to the front",
            Answer.NoWindow => $"Leapling is already running without a window with the data folder {f}; only one instance can play with a data folder at a time",
            _ => $"Leapling is already running with the data folder {f}; only one instance can play with a data folder at a time",
        };
    }
}

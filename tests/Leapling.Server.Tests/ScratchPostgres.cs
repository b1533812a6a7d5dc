using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Leapling.Server.Testing;

/// <summary>
/// A real PostgreSQL server of the machine's own packages (Debian's postgresql), started for the tests in a scratch
/// folder on a scratch port and stopped after them. It refuses to run as root, so as root it runs as the postgres
/// user. Each test gets a database of its own.
/// </summary>
public sealed class ScratchPostgres : IDisposable
{
    readonly string folder;
    readonly string bin;
    readonly bool asPostgresUser;
    int databases;

    public int Port { get; }

    public ScratchPostgres()
    {
        bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault() ?? ""
            : "";
        if (bin.Length == 0)
            throw new InvalidOperationException("PostgreSQL is not installed: the board's tests need Debian's postgresql package (apt-get install postgresql); .ci/run installs it");
        asPostgresUser = Environment.UserName == "root";
        folder = Directory.CreateTempSubdirectory("leapling-pg-").FullName;
        if (asPostgresUser) Run("chown", "postgres:postgres", folder);
        Port = FreePort();
        string data = Path.Combine(folder, "data");
        Pg("initdb", "-D", data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8");
        Pg("pg_ctl", "-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "-o",
            $"-p {Port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start");
    }

    /// <summary>A fresh, empty database; its connection string.</summary>
    public string NewDatabase()
    {
        string name = $"board_{Interlocked.Increment(ref databases)}";
        using (var c = new NpgsqlConnection(ConnectionString("postgres")))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "postgres", Database = database, MaxPoolSize = 50 }.ConnectionString;

    /// <summary>A loopback port no one listens on right now, for a server a test starts.</summary>
    internal static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    void Pg(string tool, params string[] args)
    {
        string exe = Path.Combine(bin, tool);
        if (asPostgresUser) Run("runuser", ["-u", "postgres", "--", exe, .. args]);
        else Run(exe, args);
    }

    static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{file} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {output.Result}{errors.Result}");
    }

    public void Dispose()
    {
        try { Pg("pg_ctl", "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"); }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException) { }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

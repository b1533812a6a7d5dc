using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Leapling.Board;

/// <summary>How the board answered a run sent to it.</summary>
public enum SendOutcome
{
    /// <summary>Re-played and ranked.</summary>
    Ranked,
    /// <summary>Turned down for good: sending it again would be turned down again.</summary>
    Refused,
    /// <summary>Not answered (unreachable, too slow, busy, over the rate, or an answer that made no sense): try later.</summary>
    TryLater,
}

public readonly record struct Sent(SendOutcome Outcome, RankedRun? Ranked, string? Reason, TimeSpan? RetryAfter = null);

/// <summary>
/// Talks to a daily board over HTTP. Every call has a time limit and a size limit, follows no redirect, and takes
/// nothing from the server on trust: an answer that is not what the API promises counts as no answer. It is used
/// from background tasks only; the game's thread never waits on it.
/// </summary>
public sealed class BoardClient : IDisposable
{
    /// <summary>A submission waits for the server to play the run again; anything else should be quick. Tests shorten them.</summary>
    public static TimeSpan SendTimeout { get; internal set; } = TimeSpan.FromSeconds(30);
    public static TimeSpan ReadTimeout { get; internal set; } = TimeSpan.FromSeconds(10);

    const int MaxAnswerBytes = 4 << 20;

    readonly HttpClient http;

    public BoardClient()
    {
        http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each call sets its own
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Leapling", Leapling.Replay.Replays.GameVersion));
    }

    public async Task<Sent> Submit(string address, DateOnly day, string name, string key, byte[] leap, CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(SendTimeout);
        try
        {
            var content = new ByteArrayContent(leap);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var request = new HttpRequestMessage(HttpMethod.Post, address + BoardApi.RunsOf(day) + "?name=" + Uri.EscapeDataString(name)) { Content = content };
            request.Headers.Add(BoardApi.PlayerHeader, key);
            using var answer = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            string text = await answer.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            var status = (int)answer.StatusCode;
            if (status == 201)
            {
                var ranked = JsonSerializer.Deserialize(text, BoardJson.Default.RankedRun);
                return ranked is { Run: not null } && IsRunPath(ranked.Run) ? new Sent(SendOutcome.Ranked, ranked, null) : Nonsense();
            }
            if (status is 400 or 413 or 422)
            {
                string reason = Reason(text) ?? $"the board turned the run down ({status})";
                return new Sent(SendOutcome.Refused, null, reason);
            }
            return new Sent(SendOutcome.TryLater, null, Reason(text) ?? $"the board answered {status}", answer.Headers.RetryAfter?.Delta);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or IOException)
        {
            return new Sent(SendOutcome.TryLater, null, cancel.IsCancellationRequested ? "stopped" : "the board did not answer");
        }
    }

    static Sent Nonsense() => new(SendOutcome.TryLater, null, "the board's answer made no sense");

    static string? Reason(string text)
    {
        try { return JsonSerializer.Deserialize(text, BoardJson.Default.Refusal)?.Reason is { Length: > 0 and <= 300 } r ? r : null; }
        catch (JsonException) { return null; }
    }

    /// <summary>A day's board as the server has it, with this player's place; null when it could not be had.</summary>
    public async Task<DayBoard?> Board(string address, DateOnly day, string key, int limit = 10, CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(ReadTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address + BoardApi.BoardOf(day) + $"?limit={limit}");
            request.Headers.Add(BoardApi.PlayerHeader, key);
            using var answer = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            if (answer.StatusCode != HttpStatusCode.OK) return null;
            var board = JsonSerializer.Deserialize(await answer.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false), BoardJson.Default.DayBoard);
            return board is { Top: not null } && board.Top.All(e => e is { Name: not null, Run: not null } && IsRunPath(e.Run)) ? board : null;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or IOException) { return null; }
    }

    /// <summary>A run's file by the address the board gave for it; null when it could not be had.</summary>
    public async Task<byte[]?> Run(string address, string runPath, CancellationToken cancel = default)
    {
        if (!IsRunPath(runPath)) return null;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(ReadTimeout);
        try
        {
            using var answer = await http.GetAsync(address + runPath, timeout.Token).ConfigureAwait(false);
            return answer.StatusCode == HttpStatusCode.OK ? await answer.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false) : null;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException) { return null; }
    }

    /// <summary>Only the board's own run addresses are fetched: a server cannot point the game anywhere else.</summary>
    public static bool IsRunPath(string path)
    {
        const string prefix = BoardApi.Prefix + "/runs/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal) || path.Length == prefix.Length || path.Length > prefix.Length + 19) return false;
        for (int i = prefix.Length; i < path.Length; i++) if (!char.IsAsciiDigit(path[i])) return false;
        return true;
    }

    public void Dispose() => http.Dispose();
}

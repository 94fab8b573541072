/*
 * Turns each hub operation into one HTTP request and its JSON answer into plain records. The
 * account, chart and score methods only build a path, an optional body and a reader function;
 * CallAsync sends the request, bounds its time, reads a limited body and maps failures to a
 * HubAnswer. DownloadAsync goes its own way because it streams to disk under a stall timer instead
 * of a total one. All of them share one HttpClient whose base address ends in a slash, so request
 * paths stay relative. Cancellation by the caller's own token is not turned into an answer: it
 * leaves as an OperationCanceledException.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace Lumora.Runtime.Hub;

/// <summary>
/// Talks to a Lumora Hub. Every call is asynchronous and ends in a <see cref="HubAnswer{T}"/>: a failure of the
/// network, a timeout or a refusal by the hub becomes one sentence to show, never an exception. The token is sent
/// only as the authorization header and never written to a log.
/// </summary>
public sealed class HubClient : IDisposable
{
    /// <summary>
    /// Shown alone or followed by a detail in brackets, as Unreachable and CallAsync do.
    /// </summary>
    public const string UNREACHABLE = "The hub cannot be reached";
    public const string TIMED_OUT = "The hub did not answer in time";
    /// <summary>
    /// Given when the status was a success but the body was not JSON or lacked what the reader
    /// needs.
    /// </summary>
    public const string ODD_ANSWER = "The hub's answer could not be read";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    /// <summary>A publish or a submitted run waits for the hub to play the chart through; that is allowed longer.</summary>
    public static readonly TimeSpan CheckedTimeout = TimeSpan.FromMinutes(5);
    /// <summary>A downloaded file may be larger than the hub's caps by nothing; the listing states each file's size.</summary>
    public const long MAX_FILE_BYTES = 32L * 1024 * 1024;
    /// <summary>
    /// Bound on API answers and error bodies, 4,194,304 bytes; ReadCapped enforces it. Downloads
    /// have MAX_FILE_BYTES instead.
    /// </summary>
    private const int MAX_ANSWER_BYTES = 4 * 1024 * 1024;
    /// <summary>
    /// Serves as both the size of one network read and the file stream's own buffer in a download.
    /// </summary>
    private const int BUFFER_BYTES = 64 * 1024;

    private readonly HttpClient http;
    private readonly bool ownsHttp;

    /// <summary>The hub at <paramref name="address"/>; <paramref name="handler"/> for tests, else a client of its own without redirects.</summary>
    public HubClient(Uri address, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        // Must come before the HttpClient is made, which takes Address as its base.
        Address = Normalised(address);
        // The second argument says whether disposing the client disposes the handler: one made
        // here goes with it, one passed in stays with its owner. With redirects off, a 3xx status
        // comes back as it is and is reported as a refusal. The pooled lifetime makes connections
        // reopen after two minutes, so a changed DNS entry is noticed by a long-running game.
        http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) }, handler == null)
        {
            BaseAddress = Address,
            // The calls' own tokens carry the timeout, so a download can run longer than an API call while data flows.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        ownsHttp = true;
        CallTimeout = timeout ?? DefaultTimeout;
    }

    /// <summary>
    /// The normalised form, so it may differ from the constructor's argument by a final slash.
    /// </summary>
    public Uri Address { get; }

    /// <summary>How long an API call may take, and how long a download may go without a byte.</summary>
    public TimeSpan CallTimeout { get; }

    /// <summary>An http or https address, its path ending in a slash so the API's paths go below it; null when it is not one.</summary>
    public static Uri? TryAddress(string? text)
    {
        // Surrounding blanks are forgiven, but the text must be an absolute address; a bare host
        // name without a scheme gives null.
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        // A query or fragment would get in the way of the slash and the paths added after it, and
        // a user name or password does not belong in an address that is shown or stored.
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo)) return null;
        return Normalised(uri);
    }

    /// <summary>
    /// Relative paths replace everything after the base's last slash: with base path /hub,
    /// api/charts would resolve to /api/charts, while with /hub/ it resolves to /hub/api/charts.
    /// The slash is added to the end of the whole address, so this expects one without query or
    /// fragment, as TryAddress ensures.
    /// </summary>
    private static Uri Normalised(Uri uri) => uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");

    // --- accounts ---

    public Task<HubAnswer<string>> RegisterAsync(string name, string password, CancellationToken cancel = default) =>
        CallAsync(HttpMethod.Post, "api/accounts", null, Credentials(name, password), e => Str(e, "name"), cancel);

    /// <summary>
    /// The name in the result is the one passed in; only the token and its expiry are read from the
    /// answer.
    /// </summary>
    public Task<HubAnswer<HubSignIn>> SignInAsync(string name, string password, CancellationToken cancel = default) =>
        CallAsync(HttpMethod.Post, "api/sessions", null, Credentials(name, password),
            e => new HubSignIn(name, Str(e, "token"), Time(e, "expiresAt")), cancel);

    /// <summary>
    /// The reader ignores the body, so an empty answer counts as success.
    /// </summary>
    public Task<HubAnswer<bool>> SignOutAsync(string token, CancellationToken cancel = default) =>
        CallAsync(HttpMethod.Delete, "api/sessions", token, null, _ => true, cancel);

    // --- charts ---

    public Task<HubAnswer<HubPage>> ListAsync(HubQuery query, CancellationToken cancel = default)
    {
        // Text is escaped and numbers are written in the invariant culture, so neither a search
        // word with an ampersand nor the player's locale can change the query's structure.
        var path = new StringBuilder("api/charts?sort=").Append(Uri.EscapeDataString(query.Sort))
            .Append("&page=").Append(query.Page.ToString(CultureInfo.InvariantCulture))
            .Append("&pageSize=").Append(query.PageSize.ToString(CultureInfo.InvariantCulture));
        // A blank search is left out altogether instead of being sent as an empty filter.
        if (!string.IsNullOrWhiteSpace(query.Text)) path.Append("&q=").Append(Uri.EscapeDataString(query.Text.Trim()));
        // Null means no filter; 0 is a value like any other and is sent.
        if (query.Difficulty is int d) path.Append("&difficulty=").Append(d.ToString(CultureInfo.InvariantCulture));
        return CallAsync(HttpMethod.Get, path.ToString(), null, null, e =>
        {
            // The list is filled here, inside the reader, because the JSON document is gone once
            // CallAsync returns.
            var items = new List<HubChart>();
            foreach (var item in e.GetProperty("items").EnumerateArray()) items.Add(Chart(item));
            return new HubPage(items, e.GetProperty("page").GetInt32(), e.GetProperty("pageSize").GetInt32(), e.GetProperty("total").GetInt64());
        }, cancel);
    }

    public Task<HubAnswer<HubChart>> GetAsync(string id, CancellationToken cancel = default) =>
        CallAsync(HttpMethod.Get, "api/charts/" + Uri.EscapeDataString(id), null, null, Chart, cancel);

    /// <summary>Sends a chart with its audio; the answer is the published chart with its fairness report, or the refusal.</summary>
    public async Task<HubAnswer<HubChart>> PublishAsync(string token, HubUpload upload, CancellationToken cancel = default)
    {
        byte[] audio, chart;
        try
        {
            // Both files are read whole before the call starts, so the disk time does not count
            // against the call's timeout and an unreadable file is reported without contacting the
            // hub. Cancelling during the read throws to the caller.
            audio = await File.ReadAllBytesAsync(upload.AudioPath, cancel).ConfigureAwait(false);
            chart = await File.ReadAllBytesAsync(upload.ChartPath, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return HubAnswer<HubChart>.Failed($"The chart's files cannot be read ({e.Message})");
        }
        return await CallAsync(HttpMethod.Post, "api/charts", token, () =>
        {
            var form = new MultipartFormDataContent();
            // The player's own file name is not sent, only its extension: "My Track.MP3" goes out
            // as "song.mp3".
            form.Add(new ByteArrayContent(audio), "audio", "song" + Path.GetExtension(upload.AudioPath).ToLowerInvariant());
            form.Add(new ByteArrayContent(chart), "chart", "chart.json");
            form.Add(new StringContent(upload.Title), "title");
            form.Add(new StringContent(upload.Artist), "artist");
            form.Add(new StringContent(upload.Difficulty.ToString(CultureInfo.InvariantCulture)), "difficulty");
            // Sent only when the upload names a previous chart; otherwise the field is missing,
            // not empty.
            if (upload.Previous != null) form.Add(new StringContent(upload.Previous), "previous");
            return form;
        }, Chart, cancel, CheckedTimeout).ConfigureAwait(false);
    }

    /// <summary>Counts a play of a chart (no sign-in needed).</summary>
    public Task<HubAnswer<bool>> CountPlayAsync(string id, CancellationToken cancel = default) =>
        CallAsync(HttpMethod.Post, $"api/charts/{Uri.EscapeDataString(id)}/plays", null, null, _ => true, cancel);

    // --- scores ---

    public Task<HubAnswer<HubScore>> SubmitAsync(string token, string chartId, byte[] replay, CancellationToken cancel = default) =>
        CallAsync(HttpMethod.Post, $"api/charts/{Uri.EscapeDataString(chartId)}/scores", token, () =>
        {
            // The replay goes out as raw bytes, not wrapped in a form or JSON.
            var content = new ByteArrayContent(replay);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            return content;
        }, e =>
        {
            // The rank stands at the top level of the answer and the run's result inside
            // "outcome"; if either is missing the reader throws and CallAsync answers ODD_ANSWER.
            var o = e.GetProperty("outcome");
            return new HubScore(e.GetProperty("rank").GetInt64(), o.GetProperty("progress").GetDouble(), o.GetProperty("stars").GetInt32(),
                o.GetProperty("lives").GetInt32(), o.GetProperty("hits").GetInt32(), o.GetProperty("completed").GetBoolean());
        }, cancel, CheckedTimeout);

    public Task<HubAnswer<HubLeaderboard>> LeaderboardAsync(string chartId, string? token, CancellationToken cancel = default) =>
        CallAsync(HttpMethod.Get, $"api/charts/{Uri.EscapeDataString(chartId)}/leaderboard", token, null, e =>
        {
            var top = Entries(e.GetProperty("top"));
            var around = Entries(e.GetProperty("around"));
            // A missing "mine" and a JSON null both give null. "top" and "around" are required,
            // and may be empty arrays.
            var mine = e.TryGetProperty("mine", out var m) && m.ValueKind == JsonValueKind.Object ? Entry(m) : null;
            return new HubLeaderboard(top, mine, around);
        }, cancel);

    // --- files ---

    /// <summary>
    /// Fetches a stored file by its SHA-256 into <paramref name="target"/>: written beside it first and moved into
    /// place only when it has exactly <paramref name="bytes"/> bytes of that hash. <paramref name="progress"/> gets
    /// the bytes so far. A download that goes a <see cref="CallTimeout"/> without data is given up.
    /// </summary>
    public async Task<HubAnswer<bool>> DownloadAsync(string sha256, long bytes, string target, IProgress<long>? progress = null,
        CancellationToken cancel = default)
    {
        // Checked before anything else because the text goes unescaped into the request path and
        // is later compared with the computed hash.
        if (!IsSha256(sha256)) return HubAnswer<bool>.Failed("The hub listed a file without a proper SHA-256");
        if (bytes <= 0 || bytes > MAX_FILE_BYTES) return HubAnswer<bool>.Failed($"The hub listed a file of {bytes} bytes, more than a song may have");
        // Beside the target, so the final move stays in the same directory and an existing target
        // is untouched until the new file has been checked.
        string partial = target + ".part";
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // A stall timer, not a total limit: it first covers the wait for headers and is then set
        // again after each chunk. At 15 seconds, a download of several minutes goes on as long as
        // chunks keep arriving in less than that.
        stall.CancelAfter(CallTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "api/files/" + sha256);
            // Returns once the headers are in; the default would buffer the whole file in memory
            // first.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return HubAnswer<bool>.Failed(await ErrorOf(response, stall.Token).ConfigureAwait(false), (int)response.StatusCode);
            // Turns a mismatch away before the body is read. A response without a length passes,
            // and the running count below decides.
            if (response.Content.Headers.ContentLength is long announced && announced != bytes)
                return HubAnswer<bool>.Failed($"The hub sent {announced} bytes where the listing says {bytes}", (int)response.StatusCode);
            // Fed chunk by chunk as the file is written, so the file need not be read again to
            // check it.
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long received = 0;
            // The block's end closes the file, which is opened with no sharing, before it is moved
            // into place below.
            await using (var source = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
            await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, BUFFER_BYTES, FileOptions.Asynchronous))
            {
                var buffer = new byte[BUFFER_BYTES];
                while (true)
                {
                    int n = await source.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    received += n;
                    // Checked before the chunk is written, so the partial file never grows past
                    // the listed size.
                    if (received > bytes) return Drop(partial, $"The hub sent more than the {bytes} bytes the listing says");
                    hash.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), stall.Token).ConfigureAwait(false);
                    // Each call replaces the earlier deadline, giving the next chunk the full
                    // CallTimeout.
                    stall.CancelAfter(CallTimeout);
                    progress?.Report(received);
                }
                await file.FlushAsync(stall.Token).ConfigureAwait(false);
            }
            // Catches a stream that ended early; too many bytes were already caught in the loop.
            if (received != bytes) return Drop(partial, $"The download ended after {received} of {bytes} bytes");
            string got = Convert.ToHexStringLower(hash.GetHashAndReset());
            // An ordinal comparison of lowercase hex with lowercase hex, which holds because
            // IsSha256 accepts no capitals.
            if (got != sha256) return Drop(partial, "The downloaded file does not have the SHA-256 the listing says");
            // Reached only after both size and hash agree; replaces an older file of that name.
            File.Move(partial, target, overwrite: true);
            return HubAnswer<bool>.Of(true, (int)response.StatusCode);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return Drop(partial, TIMED_OUT); }
        catch (OperationCanceledException) { Drop(partial, ""); throw; }
        catch (HttpRequestException e) { return Drop(partial, Unreachable(e)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Drop(partial, $"The download could not be stored ({e.Message})"); }
    }

    /// <summary>
    /// Exactly 64 characters of 0-9 and a-f. Null, other lengths and capitals give false.
    /// </summary>
    public static bool IsSha256(string? text) =>
        text is { Length: 64 } && text.AsSpan().IndexOfAnyExcept("0123456789abcdef") < 0;

    /// <summary>
    /// Ends a failed download: tries to remove the partial file and wraps the sentence. It may be
    /// called before the file exists, since deleting a missing file does nothing.
    /// </summary>
    private static HubAnswer<bool> Drop(string partial, string error)
    {
        try { File.Delete(partial); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the error says what failed */ }
        return HubAnswer<bool>.Failed(error);
    }

    // --- the call itself ---

    private async Task<HubAnswer<T>> CallAsync<T>(HttpMethod method, string path, string? token, Func<HttpContent>? content,
        Func<JsonElement, T> read, CancellationToken cancel, TimeSpan? longer = null)
    {
        // Linked, so either the timeout or the caller stops the call. The catch below tells them
        // apart by looking at the caller's token alone.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The longer limit can only extend: with a CallTimeout of 15 seconds and CheckedTimeout's
        // 5 minutes the call gets 5 minutes, but a CallTimeout of 10 minutes stays 10.
        timeout.CancelAfter(longer is { } l && l > CallTimeout ? l : CallTimeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            // The body is built here, so the request owns it and disposes it with itself.
            if (content != null) request.Content = content();
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // Stops at the headers so that ReadCapped, not the client's own buffering, takes in
            // the body and can hold it to its bound. The timeout token goes on to that read too,
            // so it covers the whole call.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return HubAnswer<T>.Failed(await ErrorOf(response, timeout.Token).ConfigureAwait(false), status);
            byte[] body = await ReadCapped(response, timeout.Token).ConfigureAwait(false);
            try
            {
                // Readers that ignore their argument succeed on an empty body. One that asks for a
                // property of the default element gets an InvalidOperationException, which becomes
                // ODD_ANSWER.
                if (body.Length == 0) return HubAnswer<T>.Of(read(default), status);
                // The document is disposed on return, so a reader must copy out what it needs and
                // not keep a JsonElement. A non-empty body has to be valid JSON even when the
                // reader ignores it.
                using var doc = JsonDocument.Parse(body);
                return HubAnswer<T>.Of(read(doc.RootElement), status);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // Covers malformed JSON, a missing property, a value of the wrong kind, and a
                // number or time that does not parse, such as 2.5 where an integer is read. The
                // status is kept with the failure.
                return HubAnswer<T>.Failed(ODD_ANSWER, status);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return HubAnswer<T>.Failed(TIMED_OUT); }
        catch (HttpRequestException e) { return HubAnswer<T>.Failed(Unreachable(e)); }
        catch (IOException e) { return HubAnswer<T>.Failed($"{UNREACHABLE} ({e.Message})"); }
    }

    /// <summary>
    /// Adds the kind of failure, for example NameResolutionError, in place of the exception's
    /// longer message.
    /// </summary>
    private static string Unreachable(HttpRequestException e) => $"{UNREACHABLE} ({e.HttpRequestError})";

    /// <summary>
    /// Reads a body of at most MAX_ANSWER_BYTES and throws an IOException beyond that. CallAsync
    /// turns the exception into a failed answer, while ErrorOf falls back to the status.
    /// </summary>
    private static async Task<byte[]> ReadCapped(HttpResponseMessage response, CancellationToken cancel)
    {
        // Refuses early by the announced length. When none was announced the comparison with null
        // is false, and the count in the loop takes over.
        if (response.Content.Headers.ContentLength > MAX_ANSWER_BYTES) throw new IOException("the answer is too large");
        await using var source = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await source.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Tested before writing, so the buffer never exceeds the bound; a body of exactly that
            // size is accepted.
            if (buffer.Length + n > MAX_ANSWER_BYTES) throw new IOException("the answer is too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The hub's own sentence for a refusal, or the status when it sent none.</summary>
    private static async Task<string> ErrorOf(HttpResponseMessage response, CancellationToken cancel)
    {
        // Used when the body is not JSON, is too large, breaks off, or has no non-empty "error"
        // text. A timeout while reading it is not caught here and reaches the calling method,
        // which reports TIMED_OUT.
        string fallback = $"The hub refused ({(int)response.StatusCode} {response.ReasonPhrase})";
        try
        {
            byte[] body = await ReadCapped(response, cancel).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
            {
                string text = e.GetString() ?? "";
                // The sentence comes from the hub and goes on screen, so its length is limited.
                if (text.Length > 0) return ShownText.Clip(text, 300);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or HttpRequestException) { /* the status says enough */ }
        return fallback;
    }

    /// <summary>
    /// Gives a function, not the content itself: CallAsync runs it when it builds the request. The
    /// JSON writer escapes quotes and backslashes in the name and password.
    /// </summary>
    private static Func<HttpContent> Credentials(string name, string password) => () =>
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("password", password);
            w.WriteEndObject();
        }
        // The writer must be disposed before this, since that flushes its last bytes into the
        // buffer; copied sooner, the JSON could be cut short.
        var content = new ByteArrayContent(buffer.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    };

    // --- reading answers ---

    private static string Str(JsonElement e, string name) =>
        e.GetProperty(name).GetString() ?? throw new FormatException(name + " is null");

    /// <summary>
    /// A time without an offset is taken as UTC, not as the player's local time: 12:00 becomes
    /// 12:00 +00:00. One with an offset keeps it. Text that is no time throws a FormatException,
    /// which CallAsync reports as ODD_ANSWER.
    /// </summary>
    private static DateTimeOffset Time(JsonElement e, string name) =>
        DateTimeOffset.Parse(Str(e, name), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Shared by the listing, the single chart and the publish answer. Only "fairness" and
    /// "previous" may be missing or null; without any other property the whole answer fails, so one
    /// bad item spoils its page.
    /// </summary>
    private static HubChart Chart(JsonElement e)
    {
        HubFairness? fairness = null;
        if (e.TryGetProperty("fairness", out var f) && f.ValueKind == JsonValueKind.Object)
        {
            // Each hit becomes a line to show, with the beat at up to two decimals and a point in
            // any locale: beat 12.346 reads "beat 12.35: " and then the text, beat 8 reads "beat
            // 8: ". A missing "hits" leaves the list empty.
            var hits = new List<string>();
            if (f.TryGetProperty("hits", out var h) && h.ValueKind == JsonValueKind.Array)
                foreach (var hit in h.EnumerateArray())
                    hits.Add($"beat {hit.GetProperty("beat").GetDouble().ToString("0.##", CultureInfo.InvariantCulture)}: {hit.GetProperty("what").GetString()}");
            fairness = new HubFairness(f.GetProperty("finished").GetBoolean(), f.GetProperty("lives").GetInt32(), hits);
        }
        string? previous = e.TryGetProperty("previous", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        return new HubChart(Str(e, "id"), Str(e, "title"), Str(e, "artist"), Str(e, "author"), e.GetProperty("difficulty").GetInt32(),
            e.GetProperty("plays").GetInt64(), e.GetProperty("rating").GetDouble(), e.GetProperty("ratings").GetInt32(), Time(e, "createdAt"),
            Str(e, "chartSha256"), Str(e, "audioSha256"), e.GetProperty("chartBytes").GetInt64(), e.GetProperty("audioBytes").GetInt64(),
            Str(e, "audioExtension"), previous, e.GetProperty("published").GetBoolean(), fairness);
    }

    /// <summary>
    /// Keeps the hub's order; nothing is sorted here.
    /// </summary>
    private static List<HubEntry> Entries(JsonElement array)
    {
        var list = new List<HubEntry>();
        foreach (var e in array.EnumerateArray()) list.Add(Entry(e));
        return list;
    }

    /// <summary>
    /// One leaderboard row, used for both lists and for the player's own entry; every property is
    /// required.
    /// </summary>
    private static HubEntry Entry(JsonElement e) =>
        new(e.GetProperty("rank").GetInt64(), Str(e, "player"), e.GetProperty("stars").GetInt32(), e.GetProperty("progress").GetDouble(),
            e.GetProperty("hits").GetInt32(), Time(e, "submittedAt"));

    public void Dispose()
    {
        if (ownsHttp) http.Dispose();
    }
}

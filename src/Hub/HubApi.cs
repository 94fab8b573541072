/*
 * Serves the hub's HTTP endpoints and turns each request into calls on the store, the file store
 * and the check runner, all taken from one HubContext. Handlers refuse bad input with an early
 * return, and most refusals go out through Error as one JSON shape. Uploads and submitted runs
 * take the longest path: the body is read under a byte cap, decoded, run through a simulation by
 * the check runner, and written to the store only if that succeeds. Sign-in state is a bearer
 * token looked up by its hash on each request that needs it, so nothing about a caller is held in
 * this class.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumora.Editor;
using Lumora.Runtime.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;

namespace Lumora.Hub;

/// <summary>The JSON API: accounts, sign-ins, charts, files, ratings, reports, scores, leaderboards.</summary>
public static class HubApi
{
    /// <summary>Room in an upload for the form's boundaries and text fields.</summary>
    public const long FORM_SLACK = 64 * 1024;
    /// <summary>
    /// Caps one text field of an upload; JSON bodies get four times this, 16,384 bytes. A report of
    /// 1,000 characters needs at most 3,000 bytes as plain UTF-8, so it fits.
    /// </summary>
    private const int MAX_FIELD_BYTES = 4096;
    /// <summary>
    /// Counted in UTF-16 units, like the other text limits, and used for titles, artists and search
    /// text alike.
    /// </summary>
    private const int MAX_TEXT = 100;
    private const int MAX_REASON = 1000;
    private const int MAX_PAGE_SIZE = 100;
    public const int TOP = 100;
    public const int AROUND = 5;

    /// <summary>
    /// The casts to Delegate matter: a handler taking only HttpContext would otherwise bind as a
    /// RequestDelegate, and the IResult it returns would be dropped instead of written to the
    /// response.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/api/accounts", (Delegate)Register);
        app.MapPost("/api/sessions", (Delegate)SignIn);
        app.MapDelete("/api/sessions", (Delegate)SignOut);
        app.MapPost("/api/charts", (Delegate)Upload);
        app.MapGet("/api/charts", (Delegate)List);
        app.MapGet("/api/charts/{id}", (Delegate)Get);
        app.MapDelete("/api/charts/{id}", (Delegate)Unpublish);
        app.MapPost("/api/charts/{id}/plays", (Delegate)Play);
        app.MapPost("/api/charts/{id}/rating", (Delegate)Rate);
        app.MapPost("/api/charts/{id}/reports", (Delegate)Report);
        app.MapPost("/api/charts/{id}/scores", (Delegate)Submit);
        app.MapGet("/api/charts/{id}/leaderboard", (Delegate)Board);
        app.MapGet("/api/files/{sha256}", (Delegate)Download);
        app.MapGet("/api/players/{name}", (Delegate)Player);
    }

    /// <summary>
    /// Throws when no HubContext is registered, so the host has to add one before requests arrive.
    /// </summary>
    private static HubContext Hub(HttpContext http) => http.RequestServices.GetRequiredService<HubContext>();

    /// <summary>
    /// Clients can rely on the "error" property in refusals. Publish builds one refusal by hand
    /// because it adds the fairness report beside the message.
    /// </summary>
    public static IResult Error(int status, string message) => Results.Json(new { error = Sentence(message) }, statusCode: status);

    /// <summary>An error reads as one sentence, whatever the loader's or checker's message ended with.</summary>
    public static string Sentence(string message)
    {
        // Trimming comes first so that trailing spaces do not hide a full stop: "Bad beat. " stays
        // "Bad beat." and "Bad beat" gains one.
        message = message.Trim();
        return message.EndsWith('.') || message.EndsWith('!') || message.EndsWith('?') ? message : message + ".";
    }

    // --- accounts and sign-ins ---

    public static bool IsName(string? name) =>
        name != null && name.Length is >= 3 and <= 24 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-');

    /// <summary>
    /// Both bounds are inclusive. SignIn applies the same test, so raising the minimum would also
    /// lock out accounts whose passwords are shorter.
    /// </summary>
    private static bool IsPassword(string? password) => password != null && password.Length is >= 8 and <= 128;

    /// <summary>
    /// Bad is set only when the body is not a JSON object. A missing or non-string field comes back
    /// as null, and the caller decides the answer: Register says 400, SignIn 401.
    /// </summary>
    private static async Task<(string? Name, string? Password, IResult? Bad)> Credentials(HttpContext http)
    {
        // JsonBody gives null for oversized and malformed bodies alike, so both end in the same
        // 400.
        var body = await JsonBody(http);
        if (body is not JsonElement e || e.ValueKind != JsonValueKind.Object) return (null, null, Error(400, "The body must be a JSON object with a name and a password."));
        string? name = Text(e, "name"), password = Text(e, "password");
        return (name, password, null);
    }

    /// <summary>
    /// Does not look the name up first: the store's create call decides whether it is free, so two
    /// simultaneous requests for one name are settled there and the loser gets 409.
    /// </summary>
    private static async Task<IResult> Register(HttpContext http)
    {
        var hub = Hub(http);
        var (name, password, bad) = await Credentials(http);
        if (bad != null) return bad;
        if (!IsName(name)) return Error(400, "A name is 3 to 24 letters, digits, '_' or '-'.");
        if (!IsPassword(password)) return Error(400, "A password is 8 to 128 characters.");
        // No Account exists yet, so the hasher gets null for its user argument and must not depend
        // on it. Hashing happens only after both format checks have passed.
        var account = await hub.Store.CreateAccountAsync(name!, hub.Hasher.HashPassword(null!, password!), Now(hub), http.RequestAborted);
        return account == null ? Error(409, "That name is taken.") : Results.Json(new { name = account.Name }, statusCode: 201);
    }

    /// <summary>
    /// Checks the password, then opens a session whose token leaves the hub only in this reply.
    /// </summary>
    private static async Task<IResult> SignIn(HttpContext http)
    {
        var hub = Hub(http);
        var (name, password, bad) = await Credentials(http);
        if (bad != null) return bad;
        const string wrong = "Wrong name or password.";
        // A malformed name or password cannot belong to an account, so it gets the
        // wrong-credentials answer here without a store lookup.
        if (!IsName(name) || !IsPassword(password)) return Error(401, wrong);
        var account = await hub.Store.FindAccountAsync(name!, http.RequestAborted);
        if (account == null) return Error(401, wrong);
        var check = hub.Hasher.VerifyHashedPassword(account, account.PasswordHash, password!);
        if (check == PasswordVerificationResult.Failed) return Error(401, wrong);
        // The stored hash is valid but made with outdated settings. The plain password is at hand
        // only during a sign-in, so the hash is renewed now.
        if (check == PasswordVerificationResult.SuccessRehashNeeded)
            await hub.Store.UpdatePasswordHashAsync(account.Id, hub.Hasher.HashPassword(account, password!), http.RequestAborted);
        // 32 random bytes become 43 URL-safe characters, well within the 256 that TokenOf accepts.
        string token = Base64UrlTextEncoder.Encode(RandomNumberGenerator.GetBytes(32));
        // Computed once, so the expiry told to the client is the one stored with the session.
        var expires = hub.Options.Clock.GetUtcNow() + hub.Options.TokenLifetime;
        await hub.Store.CreateSessionAsync(HashToken(token), account.Id, expires.ToUnixTimeMilliseconds(), http.RequestAborted);
        return Results.Json(new { token, expiresAt = Iso(expires.ToUnixTimeMilliseconds()) });
    }

    /// <summary>
    /// An expired or unknown token gets 401 from Require rather than a silent success.
    /// </summary>
    private static async Task<IResult> SignOut(HttpContext http)
    {
        var hub = Hub(http);
        var (account, refusal) = await Require(http, hub);
        if (account == null) return refusal!;
        // Require has succeeded, so TokenOf cannot be null here. The delete's result is ignored:
        // if a parallel request removed the session first, the caller is signed out all the same.
        await hub.Store.DeleteSessionAsync(HashToken(TokenOf(http)!), http.RequestAborted);
        return Results.NoContent();
    }

    /// <summary>The bearer token of the request, when it has one.</summary>
    public static string? TokenOf(HttpContext http)
    {
        // Null when the header is absent. The prefix "Bearer " is 7 characters long, hence the
        // slice at 7 below.
        string? header = http.Request.Headers.Authorization;
        if (header == null || !header.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        string token = header[7..].Trim();
        // An overlong value counts as no token, so it is neither hashed nor looked up.
        return token.Length is > 0 and <= 256 ? token : null;
    }

    /// <summary>Tokens are kept only as their hash: a copy of the database signs nobody in.</summary>
    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Null covers a missing token, an unknown one and an expired one. Endpoints that also serve
    /// anonymous readers call this directly; those that demand an account go through Require.
    /// </summary>
    private static async Task<Account?> Signed(HttpContext http, HubContext hub) =>
        TokenOf(http) is string t ? await hub.Store.SessionAccountAsync(HashToken(t), Now(hub), http.RequestAborted) : null;

    /// <summary>
    /// Exactly one half of the pair is non-null, which is why callers test the account and then
    /// return refusal with a null-forgiving mark.
    /// </summary>
    private static async Task<(Account?, IResult?)> Require(HttpContext http, HubContext hub)
    {
        var account = await Signed(http, hub);
        return account != null ? (account, null) : (null, Error(401, "Sign in first: the request has no valid sign-in token, or it has expired."));
    }

    // --- charts ---

    private sealed class Form
    {
        /// <summary>
        /// Filled by ReadForm with untrimmed text; Field does the trimming when a value is read.
        /// </summary>
        public Dictionary<string, string> Fields { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Path of a temporary file this form owns. Null before the part arrives, and null again
        /// once Publish has handed the file to the store.
        /// </summary>
        public string? Audio { get; set; }
        public long AudioBytes { get; set; }
        public string? Chart { get; set; }
        public long ChartBytes { get; set; }

        /// <summary>
        /// Deletes whatever temporary files the form still owns. Files already kept under their
        /// hash are out of its reach, because Publish clears the paths.
        /// </summary>
        public void Discard(FileStore files)
        {
            foreach (var f in new[] { Audio, Chart }) if (f != null && File.Exists(f)) File.Delete(f);
        }
    }

    /// <summary>
    /// Refusals that need only headers come first: sign-in, declared size, content type. The body
    /// is not parsed until these pass.
    /// </summary>
    private static async Task<IResult> Upload(HttpContext http)
    {
        var hub = Hub(http);
        var o = hub.Options;
        var (account, refusal) = await Require(http, hub);
        if (account == null) return refusal!;
        // Chunked requests declare no length and skip this test; the per-part caps in ReadForm
        // bound their files and fields instead.
        if (http.Request.ContentLength is long declared && declared > o.MaxAudioBytes + o.MaxChartBytes + FORM_SLACK)
            return Error(413, $"The upload is too large: a song's audio may have {o.MaxAudioBytes} bytes and its chart {o.MaxChartBytes}.");
        // The boundary may arrive quoted, so quotes are stripped: boundary="abc" gives abc. A
        // missing boundary yields null, fails the pattern and ends in 400.
        if (!MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var type) || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Value is not string boundary || boundary.Length is 0 or > 200)
            return Error(400, "A chart is uploaded as multipart/form-data with audio, chart, title, artist and difficulty.");

        var form = new Form();
        // The finally block covers success, refusal, exception and a dropped connection, so
        // temporary files do not outlive the request in any of them.
        try
        {
            var problem = await ReadForm(http, hub, boundary, form);
            if (problem != null) return problem;
            return await Publish(http, hub, account, form);
        }
        finally { form.Discard(hub.Files); }
    }

    /// <summary>
    /// Returns null when the whole form was read, otherwise the refusal to send. It fills the form
    /// as it goes, so after a refusal the form may be partly filled and still needs Discard.
    /// </summary>
    private static async Task<IResult?> ReadForm(HttpContext http, HubContext hub, string boundary, Form form)
    {
        var o = hub.Options;
        // The limit applies to the headers of each part; the bodies are capped separately below.
        var reader = new MultipartReader(boundary, http.Request.Body) { HeadersLengthLimit = 8 * 1024 };
        try
        {
            // Parts may come in any order, but each body is a window on the one request stream, so
            // a part has to be consumed before the next is asked for.
            for (var section = await reader.ReadNextSectionAsync(http.RequestAborted); section != null; section = await reader.ReadNextSectionAsync(http.RequestAborted))
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) || !disposition.DispositionType.Equals("form-data"))
                    return Error(400, "Every part of the upload must be form-data.");
                string name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
                if (name is "audio" or "chart")
                {
                    // A set path means this kind of file has been seen already. Accepting a second
                    // would overwrite the path and orphan the first temporary file.
                    if ((name == "audio" ? form.Audio : form.Chart) != null) return Error(400, $"The upload has more than one {name} file.");
                    long cap = name == "audio" ? o.MaxAudioBytes : o.MaxChartBytes;
                    string temp = hub.Files.NewTemporary();
                    // Recorded before copying starts, so that Discard finds the partial file if
                    // the copy fails or goes over the cap.
                    if (name == "audio") form.Audio = temp; else form.Chart = temp;
                    // Null means over the cap. Otherwise this is the number of bytes written,
                    // which later becomes the chart entry's size.
                    long? length = await CopyCapped(section.Body, temp, cap, http.RequestAborted);
                    if (length == null) return Error(413, $"The {name} file is too large: it may have at most {cap} bytes.");
                    if (name == "audio") form.AudioBytes = length.Value; else form.ChartBytes = length.Value;
                }
                else if (name is "title" or "artist" or "difficulty" or "previous")
                {
                    if (form.Fields.ContainsKey(name)) return Error(400, $"The upload has more than one {name}.");
                    using var buffer = new MemoryStream();
                    if (await CopyCapped(section.Body, buffer, MAX_FIELD_BYTES, http.RequestAborted) == null) return Error(400, $"The {name} is too long.");
                    // The second constructor argument makes invalid bytes throw instead of turning
                    // into replacement characters. GetBuffer returns the whole backing array,
                    // which can be longer than the data, so the length must be passed.
                    try { form.Fields[name] = new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length); }
                    catch (DecoderFallbackException) { return Error(400, $"The {name} is not valid UTF-8 text."); }
                }
                else return Error(400, $"The upload has a part the hub does not take: '{Shown(name)}'.");
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return Error(400, "The upload is not a readable multipart form.");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            return Error(413, "The upload is too large.");
        }
        return null;
    }

    /// <summary>
    /// Runs the checks roughly from cheap to costly: fields, previous version, chart syntax, audio,
    /// then the simulated playthrough. Nothing is kept or listed until all of them pass.
    /// </summary>
    private static async Task<IResult> Publish(HttpContext http, HubContext hub, Account account, Form form)
    {
        if (form.Audio == null || form.Chart == null) return Error(400, "The upload needs both an audio file and a chart file.");
        // Field trims, so the length limits apply to the trimmed text, which is also what gets
        // stored.
        string? title = Field(form, "title"), artist = Field(form, "artist");
        if (!IsShownText(title, MAX_TEXT)) return Error(400, $"The title must be 1 to {MAX_TEXT} characters, with no control characters.");
        if (!IsShownText(artist, MAX_TEXT)) return Error(400, $"The artist must be 1 to {MAX_TEXT} characters, with no control characters.");
        // NumberStyles.None takes digits only: "3" passes, while "+3" and "3.0" are refused. A
        // missing field parses as a failure too.
        if (!int.TryParse(Field(form, "difficulty"), NumberStyles.None, CultureInfo.InvariantCulture, out int difficulty) || difficulty is < 1 or > 8)
            return Error(400, "The difficulty must be a whole number from 1 to 8.");
        long? previous = null;
        // An empty field counts as no previous version. A given one must name an existing chart by
        // the same author, so nobody can attach a version to another player's chart.
        if (Field(form, "previous") is string p && p.Length > 0)
        {
            if (!TryId(p, out long prev)) return Error(400, "The previous version must be the id of a chart.");
            var old = await hub.Store.GetChartAsync(prev, http.RequestAborted);
            if (old == null) return Error(400, "The previous version names no chart.");
            if (old.AuthorId != account.Id) return Error(403, "The previous version is another player's chart.");
            previous = prev;
        }

        string text;
        ChartDocument doc;
        try
        {
            // Strict decoding again: bytes that are not valid text throw and become a 422 rather
            // than being altered silently.
            text = await File.ReadAllTextAsync(form.Chart, new UTF8Encoding(false, true), http.RequestAborted);
            // This parse's result is dropped; the call matters only for the ChartException it can
            // raise. The second parser yields the document the fairness check plays.
            ChartFile.Parse(text, "chart.json", ChartDocument.BLOCK_TEMPLATES);
            doc = ChartReader.Parse(text, "chart.json");
        }
        catch (DecoderFallbackException) { return Error(422, "The chart is refused: it is not UTF-8 text."); }
        catch (ChartException e) { return Error(422, "The chart is refused: " + e.Message); }

        // Returns a problem text, or null with kind and seconds filled in. The message may quote
        // the random temporary name, which would mean nothing to the uploader, so that is replaced
        // with "the file".
        if (AudioFormat.Check(form.Audio, ChartLimits.MAX_SONG_SECONDS, out var kind, out float seconds) is string audioProblem)
            return Error(422, "The audio is refused: " + audioProblem.Replace($"'{Path.GetFileName(form.Audio)}'", "the file", StringComparison.Ordinal));

        // The song length is the one measured from the audio, not a figure sent by the client.
        var options = new FairnessOptions { AssetsDirectory = Assets(hub), SongSeconds = seconds };
        // Null means the runner took no more work, and the client is told to retry. An accepted
        // check gets no cancellation token, so a client that disconnects does not stop it.
        var pending = hub.Checks.TryRun(() => FairnessCheck.Run(doc, options, null, CancellationToken.None));
        if (pending == null) return Busy(http);
        var report = await pending;
        var fairness = FairnessJson(report);
        // The fairness report goes along with the refusal so that the author can see at which
        // beats the autopilot was hit.
        if (!report.Finished)
            return Results.Json(new { error = Sentence("The chart is refused: " + (report.Warning ?? "the autopilot did not finish it")), fairness }, statusCode: 422);

        // Files go into place before the row is added, so a listed chart does not point at a file
        // still waiting to be moved.
        string chartSha = hub.Files.Keep(form.Chart);
        // Ownership has passed to the store; clearing the path leaves Discard nothing to do for
        // it.
        form.Chart = null;
        string audioSha = hub.Files.Keep(form.Audio);
        form.Audio = null;
        var entry = new ChartEntry
        {
            AuthorId = account.Id, Author = account.Name, Title = title!, Artist = artist!, Difficulty = difficulty,
            ChartSha256 = chartSha, AudioSha256 = audioSha, ChartBytes = form.ChartBytes, AudioBytes = form.AudioBytes,
            AudioExtension = kind == SongAudioKind.Mp3 ? "mp3" : "ogg", AudioSeconds = seconds, PreviousId = previous, Published = true,
            Fairness = JsonSerializer.Serialize(fairness), CreatedAt = Now(hub),
        };
        // The entry was built without an id, because the database assigns it; the reply gets a
        // copy with the id filled in.
        long id = await hub.Store.AddChartAsync(entry, http.RequestAborted);
        return Results.Json(Detail(entry with { Id = id }), statusCode: 201);
    }

    /// <summary>
    /// Null means the field was not sent, while an empty string means it was sent blank.
    /// </summary>
    private static string? Field(Form form, string name) => form.Fields.TryGetValue(name, out var v) ? v.Trim() : null;

    private static async Task<IResult> List(HttpContext http)
    {
        var hub = Hub(http);
        var q = http.Request.Query;
        // The cast on the first arm makes the whole switch nullable, so the last arm can return
        // null for an unknown word. A repeated parameter joins into "plays,rating" and is refused
        // as well.
        var sort = (string?)q["sort"] switch
        {
            null or "" or "newest" => (ChartSort?)ChartSort.Newest,
            "plays" => ChartSort.Plays,
            "rating" => ChartSort.Rating,
            _ => null,
        };
        if (sort == null) return Error(400, "sort is newest, plays or rating.");
        // Stays null when the parameter is absent or empty, which means no filter.
        int? difficulty = null;
        if (!string.IsNullOrEmpty(q["difficulty"]))
        {
            if (!int.TryParse(q["difficulty"], NumberStyles.None, CultureInfo.InvariantCulture, out int d) || d is < 1 or > 8) return Error(400, "difficulty is a whole number from 1 to 8.");
            difficulty = d;
        }
        // With 1,000,000 pages of at most 100 items, the largest offset is 99,999,900, which still
        // fits an int.
        if (!Number(q["page"], 1, 1, 1_000_000, out int page)) return Error(400, "page is a whole number from 1.");
        if (!Number(q["pageSize"], 20, 1, MAX_PAGE_SIZE, out int size)) return Error(400, $"pageSize is a whole number from 1 to {MAX_PAGE_SIZE}.");
        string? text = q["q"];
        if (text != null && text.Length > MAX_TEXT) return Error(400, $"The search is at most {MAX_TEXT} characters.");
        var result = await hub.Store.ListChartsAsync(new ChartQuery(text, sort.Value, difficulty, page, size), http.RequestAborted);
        return Results.Json(new { items = result.Items.Select(Summary).ToList(), page, pageSize = size, total = result.Total });
    }

    /// <summary>
    /// A malformed id and an unknown one get the same 404. Published is not tested here; the reply
    /// carries the flag instead.
    /// </summary>
    private static async Task<IResult> Get(HttpContext http, string id)
    {
        var chart = TryId(id, out long n) ? await Hub(http).Store.GetChartAsync(n, http.RequestAborted) : null;
        return chart == null ? NoChart() : Results.Json(Detail(chart));
    }

    /// <summary>
    /// Existence is tested before ownership, so a missing chart gives 404 and another author's
    /// chart 403.
    /// </summary>
    private static async Task<IResult> Unpublish(HttpContext http, string id)
    {
        var hub = Hub(http);
        var (account, refusal) = await Require(http, hub);
        if (account == null) return refusal!;
        var chart = TryId(id, out long n) ? await hub.Store.GetChartAsync(n, http.RequestAborted) : null;
        if (chart == null) return NoChart();
        if (chart.AuthorId != account.Id) return Error(403, "That is another player's chart.");
        // The result is ignored, so unpublishing a chart twice answers 204 both times.
        await hub.Store.UnpublishAsync(chart.Id, http.RequestAborted);
        return Results.NoContent();
    }

    /// <summary>
    /// Needs no sign-in. The store is not called when the id does not parse, and its false becomes
    /// the 404.
    /// </summary>
    private static async Task<IResult> Play(HttpContext http, string id) =>
        TryId(id, out long n) && await Hub(http).Store.AddPlayAsync(n, http.RequestAborted) ? Results.NoContent() : NoChart();

    private static async Task<IResult> Rate(HttpContext http, string id)
    {
        var hub = Hub(http);
        var (account, refusal) = await Require(http, hub);
        if (account == null) return refusal!;
        if (!TryId(id, out long n)) return NoChart();
        var body = await JsonBody(http);
        if (body is not JsonElement e || e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("stars", out var s) || !s.TryGetInt32(out int stars) || stars is < 1 or > 5)
            return Error(400, "A rating is {\"stars\": 1 to 5}.");
        // One store call settles both whether the chart exists and whether this account has rated
        // it. A second rating is refused with 409 and does not replace the first.
        return await hub.Store.RateAsync(n, account.Id, stars, http.RequestAborted) switch
        {
            RateResult.Rated => Results.NoContent(),
            RateResult.AlreadyRated => Error(409, "You have rated this chart already."),
            _ => NoChart(),
        };
    }

    private static async Task<IResult> Report(HttpContext http, string id)
    {
        var hub = Hub(http);
        var (account, refusal) = await Require(http, hub);
        if (account == null) return refusal!;
        var chart = TryId(id, out long n) ? await hub.Store.GetChartAsync(n, http.RequestAborted) : null;
        if (chart == null) return NoChart();
        var body = await JsonBody(http);
        // Any other body shape leaves reason null, which the next test refuses. Line feeds are
        // allowed in a report, but other control characters are not, carriage returns included.
        string? reason = body is JsonElement e && e.ValueKind == JsonValueKind.Object ? Text(e, "reason")?.Trim() : null;
        if (!IsShownText(reason, MAX_REASON, lines: true)) return Error(400, $"A report is {{\"reason\": 1 to {MAX_REASON} characters}}.");
        await hub.Store.AddReportAsync(chart.Id, account.Id, reason!, Now(hub), http.RequestAborted);
        return Results.Accepted();
    }

    // --- scores ---

    private static async Task<IResult> Submit(HttpContext http, string id)
    {
        // The score saved below comes from the hub's own re-simulation of the replay; the client
        // sends inputs, not a result to be believed.
        var hub = Hub(http);
        var o = hub.Options;
        var (account, refusal) = await Require(http, hub);
        if (account == null) return refusal!;
        var chart = TryId(id, out long n) ? await hub.Store.GetChartAsync(n, http.RequestAborted) : null;
        // An unpublished chart takes no new scores and answers as if it did not exist.
        if (chart == null || !chart.Published) return NoChart();
        // Only refuses early on a declared length; the capped copy below enforces the limit when
        // none is declared.
        if (http.Request.ContentLength is long declared && declared > o.MaxReplayBytes)
            return Error(413, $"The replay is too large: it may have at most {o.MaxReplayBytes} bytes.");
        using var buffer = new MemoryStream();
        try
        {
            if (await CopyCapped(http.Request.Body, buffer, o.MaxReplayBytes, http.RequestAborted) == null)
                return Error(413, $"The replay is too large: it may have at most {o.MaxReplayBytes} bytes.");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413) { return Error(413, "The replay is too large."); }
        byte[] bytes = buffer.ToArray();
        if (!ReplayCodec.TryDecode(bytes, out var replay, out string unreadable)) return Error(422, "The replay is refused: " + unreadable);
        // The hash covers the exact chart bytes, so a run on an earlier version of the same song
        // is refused as well.
        if (replay.Header.ChartSha256 != chart.ChartSha256)
            return Error(422, "The replay is refused: it was recorded on another chart, not this chart version.");

        // A read failure is the hub's trouble, not the player's, so it answers 503 and leaves the
        // replay unjudged.
        string chartText;
        try { chartText = await File.ReadAllTextAsync(hub.Files.PathOf(chart.ChartSha256), http.RequestAborted); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Error(503, "The chart's file cannot be read right now."); }
        // The upload measured a float and stored it as a double, so casting back restores the same
        // value and the re-simulation uses the length the fairness check had.
        var options = new ReplayVerifyOptions { AssetsDirectory = Assets(hub), AudioSha256 = chart.AudioSha256, SongLengthSeconds = (float)chart.AudioSeconds };
        // Shares its runner with the upload checks, so either kind of work can make the other wait
        // or be turned away.
        var pending = hub.Checks.TryRun(() => ReplayVerifier.Verify(replay, chartText, options));
        if (pending == null) return Busy(http);
        var verdict = await pending;
        // Both are needed: a replay that was not followed to the end of verification has no
        // outcome to score.
        if (!verdict.Followed || verdict.Outcome == null) return Error(422, "The replay is refused: " + verdict.Reason);
        var outcome = verdict.Outcome;
        // Only the hash of the received replay is recorded with the score; the replay's bytes are
        // not put in the file store.
        var score = new ScoreEntry
        {
            ChartId = chart.Id, AccountId = account.Id, Player = account.Name, Stars = outcome.Stars, Progress = outcome.Progress,
            Hits = outcome.Hits.Count, Lives = outcome.Lives, Completed = outcome.Completed, SubmittedAt = Now(hub), ReplaySha256 = ReplayHashes.Of(bytes),
        };
        // The rank belongs to the player's best run after this one, while the outcome describes
        // this run. After a weaker attempt the two therefore refer to different runs.
        long rank = await hub.Store.SubmitScoreAsync(score, http.RequestAborted);
        return Results.Json(new
        {
            rank,
            outcome = new { progress = outcome.Progress, stars = outcome.Stars, lives = outcome.Lives, hits = outcome.Hits.Count, completed = outcome.Completed },
        }, statusCode: 201);
    }

    /// <summary>
    /// Open to anonymous readers. A bad or expired token is treated as no token, so the board still
    /// comes back, without the reader's own entry.
    /// </summary>
    private static async Task<IResult> Board(HttpContext http, string id)
    {
        var hub = Hub(http);
        var chart = TryId(id, out long n) ? await hub.Store.GetChartAsync(n, http.RequestAborted) : null;
        if (chart == null) return NoChart();
        var account = await Signed(http, hub);
        var board = await hub.Store.LeaderboardAsync(chart.Id, account?.Id, TOP, AROUND, http.RequestAborted);
        return Results.Json(new
        {
            top = board.Top.Select(Entry).ToList(),
            mine = board.Mine is { } m ? Entry(m) : null,
            around = board.Around.Select(Entry).ToList(),
        });
    }

    /// <summary>
    /// The name is checked for form first, since one that could never be registered needs no
    /// lookup.
    /// </summary>
    private static async Task<IResult> Player(HttpContext http, string name)
    {
        var hub = Hub(http);
        var account = IsName(name) ? await hub.Store.FindAccountAsync(name, http.RequestAborted) : null;
        if (account == null) return Error(404, "There is no such player.");
        var charts = await hub.Store.ChartsByAsync(account.Id, http.RequestAborted);
        var scores = await hub.Store.ScoresOfAsync(account.Id, http.RequestAborted);
        return Results.Json(new
        {
            name = account.Name,
            charts = charts.Select(Summary).ToList(),
            scores = scores.Select(s => new { chart = Summary(s.Chart), entry = Entry((s.Rank, s.Entry)) }).ToList(),
        });
    }

    /// <summary>
    /// The hash test has to come before PathOf, which throws on anything else; here such a name is
    /// an ordinary 404.
    /// </summary>
    private static IResult Download(HttpContext http, string sha256)
    {
        var hub = Hub(http);
        if (!FileStore.IsHash(sha256)) return Error(404, "There is no such file.");
        string path = hub.Files.PathOf(sha256);
        if (!File.Exists(path)) return Error(404, "There is no such file.");
        // A file's name is the hash of its content, so the hash serves as a strong entity tag: a
        // client that has it can be answered 304. Ranges let a player seek or resume. The quotes
        // are part of the tag's syntax.
        return Results.File(path, "application/octet-stream", entityTag: new EntityTagHeaderValue("\"" + sha256 + "\""), enableRangeProcessing: true);
    }

    // --- shapes ---

    public static object Summary(ChartEntry c) => new Dictionary<string, object?>
    {
        ["id"] = c.Id.ToString(CultureInfo.InvariantCulture),
        ["title"] = c.Title,
        ["artist"] = c.Artist,
        ["author"] = c.Author,
        ["difficulty"] = c.Difficulty,
        ["plays"] = c.Plays,
        ["rating"] = c.RatingCount == 0 ? 0.0 : (double)c.RatingSum / c.RatingCount,
        ["ratings"] = c.RatingCount,
        ["createdAt"] = Iso(c.CreatedAt),
        ["chartSha256"] = c.ChartSha256,
        ["audioSha256"] = c.AudioSha256,
        ["chartBytes"] = c.ChartBytes,
        ["audioBytes"] = c.AudioBytes,
        ["audioExtension"] = c.AudioExtension,
        ["previous"] = c.PreviousId?.ToString(CultureInfo.InvariantCulture),
        ["published"] = c.Published,
    };

    /// <summary>
    /// Adds the fairness report to the summary. The cast relies on Summary building a Dictionary;
    /// returning another type there would compile and fail here at run time.
    /// </summary>
    private static object Detail(ChartEntry c)
    {
        var d = (Dictionary<string, object?>)Summary(c);
        // The report is stored as JSON text and parsed so that it nests as an object instead of
        // appearing as a quoted string.
        d["fairness"] = JsonDocument.Parse(c.Fairness).RootElement.Clone();
        return d;
    }

    /// <summary>
    /// Shapes one leaderboard row, for Board and Player alike. Lives and completion are stored but
    /// left out of it.
    /// </summary>
    private static object Entry((long Rank, ScoreEntry E) r) => new
    {
        rank = r.Rank, player = r.E.Player, stars = r.E.Stars, progress = r.E.Progress, hits = r.E.Hits, submittedAt = Iso(r.E.SubmittedAt),
    };

    /// <summary>
    /// This shape is also serialized into ChartEntry.Fairness and later returned as stored, so
    /// renaming a key affects new charts only and leaves earlier rows with the old name.
    /// </summary>
    public static object FairnessJson(FairnessReport report) => new Dictionary<string, object?>
    {
        ["finished"] = report.Finished,
        ["lives"] = report.LivesLeft,
        ["hits"] = report.Losses.Select(l => new Dictionary<string, object?>
        {
            ["beat"] = l.Beat,
            ["what"] = l.Hazards.IsEmpty ? "unknown" : string.Join(", ", l.Hazards.Select(h => h.Kind)),
        }).ToList(),
    };

    // --- helpers ---

    private static IResult NoChart() => Error(404, "There is no such chart.");

    /// <summary>
    /// The header value is in seconds, and it is set before the result runs because headers cannot
    /// change once the body has started.
    /// </summary>
    private static IResult Busy(HttpContext http)
    {
        http.Response.Headers.RetryAfter = "5";
        return Error(503, "The hub is busy checking other uploads and runs; try again shortly.");
    }

    /// <summary>
    /// Falls back to an "assets" folder beside the running program when none is configured.
    /// </summary>
    private static string? Assets(HubContext hub) => hub.Options.AssetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Stored times and expiry checks use this one clock, in UTC milliseconds, so they can be
    /// compared directly.
    /// </summary>
    private static long Now(HubContext hub) => hub.Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// For example, 1500 becomes 1970-01-01T00:00:01.500Z. The invariant culture keeps the format
    /// the same on any server locale.
    /// </summary>
    public static string Iso(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts plain digits above zero: "12" passes, while "0", "-1", "+1" and a number too big for
    /// a long all fail.
    /// </summary>
    private static bool TryId(string? s, out long id) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;

    /// <summary>
    /// Absent or empty text yields the fallback and true. Use value only when the result is true,
    /// since a failed parse overwrites the fallback with 0.
    /// </summary>
    private static bool Number(string? s, int fallback, int min, int max, out int value)
    {
        value = fallback;
        if (string.IsNullOrEmpty(s)) return true;
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    /// <summary>Text shown to other players: not empty, not too long, no control characters (a line break only where <paramref name="lines"/>).</summary>
    private static bool IsShownText(string? s, int max, bool lines = false) =>
        !string.IsNullOrWhiteSpace(s) && s.Length <= max && s.All(c => !char.IsControl(c) || (lines && c == '\n')) && IsWhole(s);

    /// <summary>
    /// False for a string holding half of a surrogate pair, which cannot be written as UTF-8 and so
    /// could not be stored or sent unchanged.
    /// </summary>
    private static bool IsWhole(string s)
    {
        try { _ = new UTF8Encoding(false, true).GetByteCount(s); return true; }
        catch (EncoderFallbackException) { return false; }
    }

    /// <summary>
    /// Keeps a refusal short when the client's part name is very long.
    /// </summary>
    private static string Shown(string s) => s.Length > 40 ? s[..40] : s;

    /// <summary>
    /// Null when the property is missing or not a string, so {"name": 5} reads as no name. The
    /// element must be an object, or TryGetProperty throws; callers check that first.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Null stands for a body that is too large, empty or not valid JSON; callers answer it with
    /// one message.
    /// </summary>
    private static async Task<JsonElement?> JsonBody(HttpContext http)
    {
        // An absent length compares as false here, so such a body goes on to the capped copy.
        if (http.Request.ContentLength is > MAX_FIELD_BYTES * 4) return null;
        using var buffer = new MemoryStream();
        if (await CopyCapped(http.Request.Body, buffer, MAX_FIELD_BYTES * 4, http.RequestAborted) == null) return null;
        try
        {
            // Nesting deeper than 8 levels is refused as invalid JSON. The root is cloned because
            // the document is disposed on return.
            using var doc = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.Clone();
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Copies at most <paramref name="cap"/> bytes; null (and stops reading) when there are more.</summary>
    private static async Task<long?> CopyCapped(Stream from, Stream to, long cap, CancellationToken token)
    {
        var chunk = new byte[81920];
        long total = 0;
        int n;
        while ((n = await from.ReadAsync(chunk, token)) > 0)
        {
            // The total is tested before writing, so the target never gets more than the cap. With
            // a cap of 10 and two reads of 6, the first is written, the second makes 12 and null
            // is returned; exactly 10 would pass.
            total += n;
            if (total > cap) return null;
            await to.WriteAsync(chunk.AsMemory(0, n), token);
        }
        return total;
    }

    /// <summary>
    /// Creates the file and closes it before returning, so that it can be reopened for hashing.
    /// After null or an exception the partial file remains, and the caller must delete it.
    /// </summary>
    private static async Task<long?> CopyCapped(Stream from, string path, long cap, CancellationToken token)
    {
        await using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous);
        return await CopyCapped(from, file, cap, token);
    }
}

/*
 * Answers three GET routes by reading from the hub's store and building a complete HTML string in
 * memory. Each handler first settles its input, then awaits its store reads, and only then begins
 * markup, so a read that fails never leaves half a page behind. Start opens the document and
 * Finish closes it and sets the status, with the handler's own markup between the two. Stored and
 * typed text goes through the encoding calls of Html, while Raw gets only markup written here. The
 * link builders at the end must agree with the routes and with the query names the listing parses.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumora.Hub.Pages;

/// <summary>
/// The hub's web pages: the listing, a chart's page and a player's page, rendered on the server as plain
/// HTML with links and GET forms, so they read and work without JavaScript.
/// </summary>
public static class HubPages
{
    /// <summary>
    /// Goes to the store as the page length and also divides the total into pages, so both uses
    /// must keep the same value.
    /// </summary>
    public const int PAGE_SIZE = 20;
    /// <summary>
    /// The most rows a chart's page asks for; that page has no paging, so runs ranked below this
    /// are not shown on it.
    /// </summary>
    public const int LEADERBOARD_SIZE = 100;
    /// <summary>
    /// Longest search text passed on, in UTF-16 units; the search box repeats it as a literal
    /// maxlength, so change the two together.
    /// </summary>
    private const int MAX_QUERY = 100;
    private const string HTML = "text/html; charset=utf-8";

    /// <summary>
    /// Value is what appears in the address, Label what the reader sees. The first entry is the
    /// default: Listing falls back to it and ListingHref leaves it out of links, so reordering
    /// changes what a bare "/" shows.
    /// </summary>
    private static readonly (string Value, string Label, ChartSort Sort)[] Sorts =
    {
        ("newest", "Newest", ChartSort.Newest),
        ("plays", "Most played", ChartSort.Plays),
        ("rating", "Best rated", ChartSort.Rating),
    };

    /// <summary>
    /// The HubContext parameter is filled from the service container, so it must be registered
    /// there before these routes are served.
    /// </summary>
    public static IEndpointRouteBuilder MapHubPages(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", (HttpRequest request, HubContext hub, CancellationToken token) => Listing(request, hub.Store, token));
        // The id is taken as a string so that a malformed one still reaches ChartPage and gets its
        // HTML 404, instead of failing in parameter binding.
        app.MapGet("/charts/{id}", (string id, HubContext hub, CancellationToken token) => ChartPage(id, hub.Store, token));
        app.MapGet("/players/{name}", (string name, HubContext hub, CancellationToken token) => PlayerPage(name, hub.Store, token));
        return app;
    }

    /// <summary>
    /// No query value is refused: one that is missing or out of range falls back to a default, so
    /// an edited address still gives a listing.
    /// </summary>
    private static async Task<IResult> Listing(HttpRequest request, IHubStore store, CancellationToken token)
    {
        var q = request.Query;
        string text = q["q"].ToString().Trim();
        // The browser's maxlength does not bind a hand-written address, so the limit is applied
        // again here.
        if (text.Length > MAX_QUERY) text = text[..MAX_QUERY];
        // The match is case-sensitive. With no match FirstOrDefault gives a default tuple whose
        // Value is null, which the next line turns into the first sort.
        var sort = Sorts.FirstOrDefault(s => s.Value == q["sort"].ToString());
        if (sort.Value == null) sort = Sorts[0];
        // NumberStyles.None takes digits only, so "-3", " 3" and "3.5" fail to parse. "0", "9" and
        // the empty value sent by the "any" option also end as null, meaning no filter.
        int? difficulty = int.TryParse(q["difficulty"], NumberStyles.None, CultureInfo.InvariantCulture, out int d) && d >= 1 && d <= 8 ? d : null;
        int page = int.TryParse(q["page"], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p >= 1 ? p : 1;

        // Empty text is sent as null, so a blank search box means no text filter and not a search
        // for "".
        var found = await store.ListChartsAsync(new ChartQuery(text.Length == 0 ? null : text, sort.Sort, difficulty, page, PAGE_SIZE), token);
        // Rounds up: 41 charts give (41 + 19) / 20 = 3 pages. An empty result gives 0, raised to 1
        // so the label reads "Page 1 of 1".
        long pages = Math.Max(1, (found.Total + PAGE_SIZE - 1) / PAGE_SIZE);

        var h = Start(text.Length == 0 ? "Charts" : "Charts: " + text);
        h.Raw("<h1>Charts</h1>");
        // A GET form: a search is a plain address that can be linked, kept and paged.
        h.Raw("<form class=\"search\" method=\"get\" action=\"/\">");
        // The trimmed and cut text is put back in the box, encoded as an attribute value. An input
        // element has no closing tag, so Open stands without a Close.
        h.Raw("<label>Search ").Open("input", ("type", "search"), ("name", "q"), ("maxlength", "100"),
            ("placeholder", "title, artist or author"), ("value", text)).Raw("</label>");
        h.Raw("<label>Sort <select name=\"sort\">");
        // A null value makes Open leave the attribute out. That matters because "selected" counts
        // by being present, whatever its value.
        foreach (var s in Sorts) h.Open("option", ("value", s.Value), ("selected", s.Value == sort.Value ? "selected" : null)).Text(s.Label).Close("option");
        h.Raw("</select></label>");
        h.Raw("<label>Difficulty <select name=\"difficulty\"><option value=\"\">any</option>");
        // Offers the same 1 to 8 that the parsing above accepts; widen one without the other and a
        // choice would be ignored or missing.
        for (int i = 1; i <= 8; i++)
            h.Open("option", ("value", Num(i)), ("selected", difficulty == i ? "selected" : null)).Text(i).Close("option");
        h.Raw("</select></label>");
        h.Raw("<button type=\"submit\">Show</button></form>");

        if (found.Items.Count == 0)
            h.Element("p", text.Length > 0 || difficulty != null ? "No chart matches." : "No chart has been published yet.", ("class", "empty"));
        else
        {
            h.Raw("<table class=\"charts\"><thead><tr><th>Title</th><th>Artist</th><th>Author</th><th class=\"n\">Difficulty</th><th class=\"n\">Plays</th><th class=\"n\">Rating</th><th>Published</th></tr></thead><tbody>");
            foreach (var c in found.Items)
            {
                // The cells must follow the order of the header row written above the loop.
                h.Raw("<tr><td>").Link(ChartHref(c.Id), c.Title).Raw("</td><td>").Text(c.Artist).Raw("</td><td>")
                    .Link(PlayerHref(c.Author), c.Author).Raw("</td><td class=\"n\">").Text(c.Difficulty).Raw("</td><td class=\"n\">")
                    .Text(c.Plays).Raw("</td><td class=\"n\">").Text(Rating(c)).Raw("</td><td>").Text(Date(c.CreatedAt)).Raw("</td></tr>");
            }
            h.Raw("</tbody></table>");
        }

        h.Raw("<nav class=\"pages\">");
        // The paging links carry the search, sort and difficulty along; without them the next page
        // would come from a different listing.
        if (page > 1) h.Open("a", ("href", ListingHref(text, sort.Value, difficulty, page - 1)), ("rel", "prev")).Text("Previous").Close("a");
        h.Element("span", $"Page {Num(Math.Min(page, pages))} of {Num(pages)} ({Num(found.Total)} chart{(found.Total == 1 ? "" : "s")})");
        if (page < pages) h.Open("a", ("href", ListingHref(text, sort.Value, difficulty, page + 1)), ("rel", "next")).Text("Next").Close("a");
        h.Raw("</nav>");
        return Finish(h, StatusCodes.Status200OK);
    }

    private static async Task<IResult> ChartPage(string id, IHubStore store, CancellationToken token)
    {
        // An id that is not all digits, or is too large for a long, becomes null without a store
        // call and gets the same 404 as an unknown number.
        var chart = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long chartId) ? await store.GetChartAsync(chartId, token) : null;
        if (chart == null) return NotFound("No such chart", "There is no chart with that number.");
        var board = await store.LeaderboardAsync(chart.Id, null, LEADERBOARD_SIZE, 0, token);

        var h = Start(chart.Title);
        h.Raw("<p class=\"back\"><a href=\"/\">All charts</a></p>");
        h.Element("h1", chart.Title);
        h.Raw("<p class=\"byline\">").Text(chart.Artist).Raw(" &middot; charted by ").Link(PlayerHref(chart.Author), chart.Author).Raw("</p>");
        // A withdrawn chart is still answered with 200 and keeps its facts, fairness report and
        // leaderboard; only the download block below is left out.
        if (!chart.Published) h.Element("p", "The author has withdrawn this chart; its leaderboard stays.", ("class", "note"));
        h.Raw("<dl class=\"facts\">");
        Fact(h, "Difficulty", Num(chart.Difficulty) + " of 8");
        Fact(h, "Plays", Num(chart.Plays));
        Fact(h, "Rating", chart.RatingCount == 0 ? "not rated yet" : $"{Rating(chart)} from {Num(chart.RatingCount)} player{(chart.RatingCount == 1 ? "" : "s")}");
        Fact(h, "Published", Date(chart.CreatedAt));
        // Written by hand because Fact encodes its value as text and could not hold a link.
        if (chart.PreviousId is long previous)
            h.Raw("<dt>Earlier version</dt><dd>").Link(ChartHref(previous), "chart " + Num(previous)).Raw("</dd>");
        h.Raw("</dl>");

        if (chart.Published)
        {
            h.Raw("<p class=\"download\">");
            // Files are addressed by hash alone, so the download attribute supplies a file name
            // with an extension.
            h.Open("a", ("href", "/api/files/" + chart.ChartSha256), ("download", chart.ChartSha256 + ".json"), ("class", "button")).Text("Download the chart").Close("a");
            h.Raw(" ");
            h.Open("a", ("href", "/api/files/" + chart.AudioSha256), ("download", chart.AudioSha256 + "." + chart.AudioExtension), ("class", "button")).Text("Download the song").Close("a");
            h.Raw("</p>");
            h.Raw("<p class=\"sizes\">").Text($"chart {Size(chart.ChartBytes)}, song {Size(chart.AudioBytes)} ({chart.AudioExtension}); SHA-256 {chart.ChartSha256}").Raw("</p>");
        }

        h.Raw("<h2>Fairness</h2>");
        Fairness(h, chart.Fairness);

        h.Raw("<h2>Leaderboard</h2>");
        if (board.Top.Count == 0) h.Element("p", "No verified run yet.", ("class", "empty"));
        else
        {
            h.Raw("<table class=\"board\"><thead><tr><th class=\"n\">Rank</th><th>Player</th><th class=\"n\">Stars</th><th class=\"n\">Progress</th><th class=\"n\">Hits</th><th>When</th></tr></thead><tbody>");
            // The rank comes from the store with each entry and is not counted from the row's
            // position.
            foreach (var (rank, e) in board.Top)
            {
                h.Raw("<tr><td class=\"n\">").Text(rank).Raw("</td><td>").Link(PlayerHref(e.Player), e.Player).Raw("</td><td class=\"n\">")
                    .Text(e.Stars).Raw("</td><td class=\"n\">").Text(Percent(e.Progress)).Raw("</td><td class=\"n\">").Text(e.Hits)
                    .Raw("</td><td>").Text(Date(e.SubmittedAt)).Raw("</td></tr>");
            }
            h.Raw("</tbody></table>");
        }
        return Finish(h, StatusCodes.Status200OK);
    }

    private static async Task<IResult> PlayerPage(string name, IHubStore store, CancellationToken token)
    {
        var account = await store.FindAccountAsync(name, token);
        if (account == null) return NotFound("No such player", "There is no player of that name.");
        // Withdrawn charts are dropped here, while the runs read next are not filtered by whether
        // their chart is still published.
        var charts = (await store.ChartsByAsync(account.Id, token)).Where(c => c.Published).ToList();
        var scores = await store.ScoresOfAsync(account.Id, token);

        // Shows the name as the account stores it, not as it was typed in the address.
        var h = Start(account.Name);
        h.Raw("<p class=\"back\"><a href=\"/\">All charts</a></p>");
        h.Element("h1", account.Name);
        h.Element("p", "Playing since " + Date(account.CreatedAt), ("class", "byline"));

        h.Raw("<h2>Charts</h2>");
        if (charts.Count == 0) h.Element("p", "No published chart.", ("class", "empty"));
        else
        {
            h.Raw("<table class=\"charts\"><thead><tr><th>Title</th><th>Artist</th><th class=\"n\">Difficulty</th><th class=\"n\">Plays</th><th class=\"n\">Rating</th><th>Published</th></tr></thead><tbody>");
            foreach (var c in charts)
            {
                h.Raw("<tr><td>").Link(ChartHref(c.Id), c.Title).Raw("</td><td>").Text(c.Artist).Raw("</td><td class=\"n\">").Text(c.Difficulty)
                    .Raw("</td><td class=\"n\">").Text(c.Plays).Raw("</td><td class=\"n\">").Text(Rating(c)).Raw("</td><td>").Text(Date(c.CreatedAt)).Raw("</td></tr>");
            }
            h.Raw("</tbody></table>");
        }

        h.Raw("<h2>Runs</h2>");
        if (scores.Count == 0) h.Element("p", "No verified run yet.", ("class", "empty"));
        else
        {
            h.Raw("<table class=\"board\"><thead><tr><th>Chart</th><th class=\"n\">Rank</th><th class=\"n\">Stars</th><th class=\"n\">Progress</th><th class=\"n\">Hits</th><th>When</th></tr></thead><tbody>");
            foreach (var (c, rank, e) in scores)
            {
                h.Raw("<tr><td>").Link(ChartHref(c.Id), c.Title).Raw("</td><td class=\"n\">").Text(rank).Raw("</td><td class=\"n\">").Text(e.Stars)
                    .Raw("</td><td class=\"n\">").Text(Percent(e.Progress)).Raw("</td><td class=\"n\">").Text(e.Hits).Raw("</td><td>").Text(Date(e.SubmittedAt)).Raw("</td></tr>");
            }
            h.Raw("</tbody></table>");
        }
        return Finish(h, StatusCodes.Status200OK);
    }

    // The report as stored: {finished, lives, hits: [{beat, what}]}; anything else is shown as unknown rather than failing the page.
    private static void Fairness(Html h, string json)
    {
        bool? finished = null;
        int? lives = null;
        // Values are copied out as plain strings, since the JSON document is disposed before any
        // of the table is written.
        var hits = new List<(string Beat, string What)>();
        try
        {
            // Text that is not JSON throws here, before any field is read, so finished stays null
            // and the reader sees "No fairness report."
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                // The "or" belongs to the "is" pattern, so this reads as found and (True or
                // False); GetBoolean would throw on any other kind.
                if (root.TryGetProperty("finished", out var f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False) finished = f.GetBoolean();
                if (root.TryGetProperty("lives", out var l) && l.TryGetInt32(out int n)) lives = n;
                if (root.TryGetProperty("hits", out var list) && list.ValueKind == JsonValueKind.Array)
                {
                    foreach (var hit in list.EnumerateArray())
                    {
                        // An entry that is not an object is skipped, but an object lacking a
                        // usable beat or what is kept as "?" or an empty cell, so the hit still
                        // counts.
                        if (hit.ValueKind != JsonValueKind.Object) continue;
                        // At most two decimals and no trailing zeros: 16.0 shows as "16" and 12.5
                        // as "12.5".
                        string beat = hit.TryGetProperty("beat", out var b) && b.ValueKind == JsonValueKind.Number ? b.GetDouble().ToString("0.##", CultureInfo.InvariantCulture) : "?";
                        string what = hit.TryGetProperty("what", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString() ?? "" : "";
                        hits.Add((beat, what));
                    }
                }
            }
        }
        catch (JsonException) { }

        // The verdict decides whether there is a report at all; without it, lives and hits that
        // were read are not shown.
        if (finished == null) { h.Element("p", "No fairness report.", ("class", "empty")); return; }
        // With 1 life the text ends "with 1 life left", with 3 "with 3 lives left", and with no
        // count that clause is dropped.
        h.Element("p", finished.Value
            ? $"The autopilot finished this chart{(lives is int left ? $" with {Num(left)} li{(left == 1 ? "fe" : "ves")} left" : "")}."
            : "The autopilot did not finish this chart.", ("class", finished.Value ? "fair" : "unfair"));
        if (hits.Count == 0) h.Element("p", "It was never hit.");
        else
        {
            h.Raw("<table class=\"hits\"><thead><tr><th class=\"n\">Beat</th><th>What hit it</th></tr></thead><tbody>");
            foreach (var (beat, what) in hits) h.Raw("<tr><td class=\"n\">").Text(beat).Raw("</td><td>").Text(what).Raw("</td></tr>");
            h.Raw("</tbody></table>");
        }
    }

    /// <summary>
    /// Writes a dt and dd pair, so it belongs between the opening and closing dl tags.
    /// </summary>
    private static void Fact(Html h, string term, string value) => h.Element("dt", term).Element("dd", value);

    /// <summary>
    /// Gives a missing chart or player a normal page with a link back, sent with status 404.
    /// </summary>
    private static IResult NotFound(string title, string message)
    {
        var h = Start(title);
        h.Raw("<p class=\"back\"><a href=\"/\">All charts</a></p>");
        h.Element("h1", title).Element("p", message);
        return Finish(h, StatusCodes.Status404NotFound);
    }

    /// <summary>
    /// Leaves html, body and main open for the caller's content; the result has to go through
    /// Finish, which closes them.
    /// </summary>
    private static Html Start(string title)
    {
        var h = new Html();
        h.Raw("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        // The title may hold a player's text and is encoded. The style sheet must go in raw: a
        // browser does not decode entities inside a style element, so encoded quotes would break
        // its font names.
        h.Raw("<title>").Text(title).Raw(" - Lumora Hub</title><style>").Raw(Style).Raw("</style></head><body>");
        h.Raw("<header><a class=\"brand\" href=\"/\">Lumora Hub</a><span>charts proven finishable, scores re-played before they count</span></header><main>");
        return h;
    }

    private static IResult Finish(Html h, int status)
    {
        h.Raw("</main></body></html>");
        return Results.Content(h.ToString(), HTML, System.Text.Encoding.UTF8, status);
    }

    public static string ChartHref(long id) => "/charts/" + Num(id);
    /// <summary>
    /// Escapes the name as one path segment: "A B?" becomes "/players/A%20B%3F", where a bare "?"
    /// would start the query.
    /// </summary>
    public static string PlayerHref(string name) => "/players/" + Html.Segment(name);

    /// <summary>
    /// Leaves out whatever equals the default, so the plain first page is just "/". For "moon",
    /// "plays", 3 and 2 it gives "/?q=moon&amp;sort=plays&amp;difficulty=3&amp;page=2". The "&amp;"
    /// is still bare here; Html.Open encodes it when the link is written.
    /// </summary>
    public static string ListingHref(string text, string sort, int? difficulty, int page)
    {
        var parts = new List<string>();
        if (text.Length > 0) parts.Add("q=" + Uri.EscapeDataString(text));
        if (sort != Sorts[0].Value) parts.Add("sort=" + sort);
        if (difficulty is int d) parts.Add("difficulty=" + Num(d));
        if (page > 1) parts.Add("page=" + Num(page));
        return parts.Count == 0 ? "/" : "/?" + string.Join('&', parts);
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// The cast comes before the division to keep the fraction: a sum of 9 over 2 ratings gives
    /// "4.5", not 4. No ratings gives "-" and avoids dividing by zero.
    /// </summary>
    private static string Rating(ChartEntry c) => c.RatingCount == 0 ? "-" : ((double)c.RatingSum / c.RatingCount).ToString("0.0", CultureInfo.InvariantCulture);
    /// <summary>
    /// Takes a fraction, not a percentage: 0.875 gives "87.5%" and 1 gives "100%".
    /// </summary>
    private static string Percent(double progress) => (progress * 100).ToString("0.#", CultureInfo.InvariantCulture) + "%";
    /// <summary>
    /// Takes milliseconds since the Unix epoch, so 0 gives "1970-01-01 00:00 UTC". The invariant
    /// culture keeps the calendar and separators the same on every server.
    /// </summary>
    private static string Date(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Units step by 1024: 1023 gives "1023 bytes", 1536 gives "1.5 KB" and 1048576 gives "1.0 MB".
    /// </summary>
    private static string Size(long bytes) => bytes >= 1024 * 1024
        ? (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB"
        : bytes >= 1024 ? (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB" : Num(bytes) + " bytes";

    /// <summary>
    /// Selectors pair with class names written as literals in the markup above, so rename both
    /// together. "n" right-aligns number columns and stops them wrapping, while overflow-wrap lets
    /// long titles and hashes break instead of widening the page.
    /// </summary>
    private const string Style =
        "body{margin:0;font:16px/1.5 system-ui,'DejaVu Sans',sans-serif;color:#1d2330;background:#f6f7fb}" +
        "header{background:#23204a;color:#e9e6ff;padding:.8em 1.5em;display:flex;gap:1.2em;align-items:baseline;flex-wrap:wrap}" +
        "header .brand{color:#fff;font-weight:700;font-size:1.25em;text-decoration:none}header span{opacity:.75;font-size:.9em}" +
        "main{max-width:60em;margin:0 auto;padding:1em 1.5em 3em}h1{margin:.4em 0 .2em;overflow-wrap:anywhere}h2{margin-top:1.6em;border-bottom:1px solid #d8dae5}" +
        "a{color:#3a3fc4}table{border-collapse:collapse;width:100%;background:#fff;margin:.5em 0}" +
        "th,td{padding:.45em .7em;text-align:left;border-bottom:1px solid #e3e5ee;overflow-wrap:anywhere}th{background:#eceefa;font-weight:600}" +
        ".n{text-align:right;white-space:nowrap}form.search{display:flex;flex-wrap:wrap;gap:.8em;align-items:end;margin:1em 0}" +
        "form.search label{display:flex;flex-direction:column;font-size:.85em;color:#4a5068}" +
        "input,select,button{font:inherit;padding:.35em .5em;border:1px solid #b9bdd0;border-radius:4px;background:#fff}" +
        "button,.button{background:#3a3fc4;color:#fff;border-color:#3a3fc4;cursor:pointer;text-decoration:none;padding:.4em .9em;border-radius:4px;display:inline-block}" +
        "nav.pages{display:flex;gap:1.2em;margin:1em 0;align-items:center}.byline{color:#4a5068;margin-top:0}" +
        "dl.facts{display:grid;grid-template-columns:max-content 1fr;gap:.2em 1.2em}dt{color:#4a5068}dd{margin:0}" +
        ".note{background:#fff4d6;padding:.5em .8em;border-left:4px solid #d9a400}.fair{color:#1f7a3a;font-weight:600}.unfair{color:#b3261e;font-weight:600}" +
        ".empty{color:#6b7088;font-style:italic}.sizes{font-size:.8em;color:#6b7088;overflow-wrap:anywhere}.back{margin:.2em 0}";
}

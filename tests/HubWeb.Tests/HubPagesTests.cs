/*
 * Drives a running hub through Chromium and plain HTTP, and compares what its HTML pages show with
 * what its JSON API returns for the same data. xUnit builds one HubSite for the class, which
 * starts the hub, seeds it and launches the browser before the first test; the tests then share
 * that hub and run one after another. A typical test opens a page with OpenAsync, fetches the
 * matching JSON with ApiAsync, and compares table columns with the JSON fields in order. Three
 * tests also write (a rating, plays, an upload), and their changes stay for whichever tests run
 * later, so expectations elsewhere must hold with or without them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Playwright;
using Xunit;

namespace Lumora.HubWeb.Tests;

/// <summary>The hub's pages in a real browser with scripts off, checked against what the JSON API says.</summary>
public sealed class HubPagesTests : IClassFixture<HubSite>
{
    private readonly HubSite site;

    public HubPagesTests(HubSite site) => this.site = site;

    /// <summary>
    /// The column number is 1-based because it goes into nth-child. AllInnerTextsAsync does not
    /// wait for rows to appear: a missing table gives an empty list at once, so the page must
    /// already be loaded, and a comparison with an empty expected list passes without any table.
    /// </summary>
    private static async Task<List<string>> Column(IPage page, string table, int column) =>
        (await page.Locator($"table.{table} tbody tr td:nth-child({column})").AllInnerTextsAsync()).Select(t => t.Trim()).ToList();

    /// <summary>
    /// Keeps the API's order, so comparing the result with a column also checks the sorting. A null
    /// title becomes an empty string, while a missing "items" or "title" property throws and fails
    /// the test.
    /// </summary>
    private static List<string> Titles(JsonElement list) =>
        list.GetProperty("items").EnumerateArray().Select(c => c.GetProperty("title").GetString() ?? "").ToList();

    /// <summary>
    /// The folder is created by HubSite.InitializeAsync. A second shot with the same name
    /// overwrites the first, so names must differ between tests and between theory cases. No
    /// assertion reads the pictures.
    /// </summary>
    private static async Task Shot(IPage page, string name) =>
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(HubSite.Shots, name + ".png"), FullPage = true });

    [Fact]
    public async Task TheListingShowsTheApisFirstPage()
    {
        var page = await site.OpenAsync("/");
        await Shot(page, "listing");
        var api = await site.ApiAsync("/api/charts?page=1&pageSize=20");
        Assert.Equal(Titles(api), await Column(page, "charts", 1));
        // Fixes the page size at 20 and rules out the comparison above having passed on two empty
        // lists.
        Assert.Equal(20, Titles(api).Count);
        var authors = api.GetProperty("items").EnumerateArray().Select(c => c.GetProperty("author").GetString() ?? "").ToList();
        Assert.Equal(authors, await Column(page, "charts", 3));
        long total = api.GetProperty("total").GetInt64();
        // The seed makes 27 charts and the upload test adds one more, so the total is 27 or 28
        // depending on which test ran first. Both give two pages of 20, which keeps "Page 1 of 2"
        // right either way.
        Assert.True(total >= HubSite.CHART_COUNT);
        Assert.Contains($"Page 1 of 2 ({total} charts)", await page.Locator("nav.pages").InnerTextAsync());
    }

    [Fact]
    public async Task NextAndPreviousLinksPageThroughTheListing()
    {
        var page = await site.OpenAsync("/?sort=plays");
        Assert.Equal(0, await page.Locator("nav.pages a[rel=prev]").CountAsync());
        await page.Locator("nav.pages a[rel=next]").ClickAsync();
        // The sort has to travel with the link; a next link carrying only the page number would
        // not match this pattern.
        await page.WaitForURLAsync("**/?sort=plays&page=2");
        await Shot(page, "listing-page-2");
        var second = await site.ApiAsync("/api/charts?sort=plays&page=2&pageSize=20");
        Assert.Equal(Titles(second), await Column(page, "charts", 1));
        // The last page holds what is left after the first 20: 27 - 20 = 7 rows, or 8 once the
        // upload test has run.
        Assert.Equal(second.GetProperty("total").GetInt64() - 20, Titles(second).Count);
        Assert.Equal(0, await page.Locator("nav.pages a[rel=next]").CountAsync());

        await page.Locator("nav.pages a[rel=prev]").ClickAsync();
        // The pattern has to match the whole address, so the link back to the first page must
        // leave out the page parameter; "page=1" at the end would time out here.
        await page.WaitForURLAsync("**/?sort=plays");
        Assert.Equal(Titles(await site.ApiAsync("/api/charts?sort=plays&page=1&pageSize=20")), await Column(page, "charts", 1));
    }

    /// <summary>
    /// The last value is the query string the browser must build. A GET form submits empty fields
    /// too, hence the bare "q=" and "difficulty=", and it writes spaces as "+". The seed gives
    /// difficulty 1 + i % 8, so 3 belongs to songs 2, 10, 18 and 26, and 2 belongs to songs 1, 9,
    /// 17 and 25, which all have the artist "Glass Harbour".
    /// </summary>
    [Theory]
    [InlineData("owls", "newest", "", "q=owls&sort=newest&difficulty=")]
    [InlineData("bob_2", "rating", "", "q=bob_2&sort=rating&difficulty=")]
    [InlineData("", "plays", "3", "q=&sort=plays&difficulty=3")]
    [InlineData("Glass", "newest", "2", "q=Glass&sort=newest&difficulty=2")]
    [InlineData("no such song", "newest", "", "q=no+such+song&sort=newest&difficulty=")]
    public async Task TheSearchFormFindsWhatTheApiFinds(string text, string sort, string difficulty, string query)
    {
        var page = await site.OpenAsync("/");
        await page.Locator("form.search input[name=q]").FillAsync(text);
        await page.Locator("form.search select[name=sort]").SelectOptionAsync(sort);
        await page.Locator("form.search select[name=difficulty]").SelectOptionAsync(difficulty);
        await page.Locator("form.search button[type=submit]").ClickAsync();
        await page.WaitForURLAsync("**/?" + query);
        // EscapeDataString writes a space as %20 where the form wrote "+"; both must reach the
        // search as the same text. Difficulty is left out when empty instead of being sent as an
        // empty value.
        var api = await site.ApiAsync($"/api/charts?q={Uri.EscapeDataString(text)}&sort={sort}&pageSize=20" + (difficulty.Length > 0 ? "&difficulty=" + difficulty : ""));
        var titles = Titles(api);
        if (titles.Count == 0) Assert.Equal("No chart matches.", (await page.Locator("p.empty").InnerTextAsync()).Trim());
        // Runs for an empty result as well, where it checks that no chart rows stand beside the
        // "No chart matches." message.
        Assert.Equal(titles, await Column(page, "charts", 1));
        if (difficulty.Length > 0) Assert.All(await Column(page, "charts", 4), d => Assert.Equal(difficulty, d));
        // The form keeps what was asked, so the next search starts from it.
        Assert.Equal(text, await page.Locator("form.search input[name=q]").InputValueAsync());
        Assert.Equal(sort, await page.Locator("form.search select[name=sort]").InputValueAsync());
        // Limited to one case because every case would write to the same file name.
        if (text == "owls") await Shot(page, "listing-search");
    }

    /// <summary>
    /// Covers a search result, the author's page and the chart's own page. Attribute values must be
    /// constants and the chart's id is known only after seeding, so "{hostile}" is replaced inside
    /// the test.
    /// </summary>
    [Theory]
    [InlineData("/?q=Friends")]
    [InlineData("/players/Cleo-X")]
    [InlineData("/charts/{hostile}")]
    public async Task AHostileTitleShowsAsText(string path)
    {
        // Scripts on here: a title that slipped through as markup would run and rename the page.
        var page = await site.OpenAsync(path.Replace("{hostile}", site.HostileId.ToString(System.Globalization.CultureInfo.InvariantCulture)), javaScript: true);
        // Opening the page waits for its load event, so an inline script from the title would
        // already have run. The count demands that the page has no script element at all, which
        // makes any found here a sign of unescaped text.
        Assert.Equal(0, await page.Locator("script").CountAsync());
        Assert.Equal(0, await page.Locator("main b").CountAsync());
        Assert.NotEqual("owned", await page.TitleAsync());
        // The title contains single quotes, which would end the quoted selector string early, so
        // they are escaped with a backslash. Lists show the title in a link and the chart page in
        // its h1, so either one counts.
        var shown = await page.Locator($"a:text-is('{HubSite.HOSTILE_TITLE.Replace("'", "\\'")}'), h1:text-is('{HubSite.HOSTILE_TITLE.Replace("'", "\\'")}')").CountAsync();
        Assert.True(shown >= 1, "the title is shown as its own text");
        if (path.StartsWith("/charts/", StringComparison.Ordinal))
        {
            Assert.Equal(HubSite.HOSTILE_TITLE, (await page.Locator("h1").InnerTextAsync()).Trim());
            // TitleAsync returns the decoded title, so an entity escaped twice would show up as a
            // difference here.
            Assert.Equal(HubSite.HOSTILE_TITLE + " - Lumora Hub", await page.TitleAsync());
            await Shot(page, "chart-hostile-title");
        }
    }

    [Fact]
    public async Task AChartsPageShowsTheApisChartReportAndLeaderboard()
    {
        string id = site.RankedId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var page = await site.OpenAsync("/charts/" + id);
        await Shot(page, "chart");
        var chart = await site.ApiAsync("/api/charts/" + id);
        Assert.Equal(chart.GetProperty("title").GetString(), (await page.Locator("h1").InnerTextAsync()).Trim());
        string byline = await page.Locator("p.byline").InnerTextAsync();
        Assert.Contains(chart.GetProperty("artist").GetString() ?? "?", byline);
        Assert.Contains(chart.GetProperty("author").GetString() ?? "?", byline);
        Assert.Contains($"{chart.GetProperty("difficulty").GetInt32()} of 8", await page.Locator("dl.facts").InnerTextAsync());

        var fairness = chart.GetProperty("fairness");
        Assert.True(fairness.GetProperty("finished").GetBoolean());
        // The seed gives this chart "lives":2 and one hit, a "spike", so the sentence must read
        // "with 2 lives left." and the hits table must hold one row.
        Assert.Equal($"The autopilot finished this chart with {fairness.GetProperty("lives").GetInt32()} lives left.", (await page.Locator("p.fair").InnerTextAsync()).Trim());
        var hits = fairness.GetProperty("hits").EnumerateArray().Select(h => h.GetProperty("what").GetString() ?? "").ToList();
        Assert.Equal(hits, await Column(page, "hits", 2));

        var board = await site.ApiAsync($"/api/charts/{id}/leaderboard");
        var top = board.GetProperty("top").EnumerateArray().ToList();
        // Spelled out instead of taken from the API, so that a wrong order shared by API and page
        // still fails. The runs were submitted as bob_2 (2 stars), Cleo-X (3 stars), alice (0
        // stars, not completed), and the board must put them in this order.
        Assert.Equal(new[] { "Cleo-X", "bob_2", "alice" }, top.Select(e => e.GetProperty("player").GetString()));
        Assert.Equal(top.Select(e => e.GetProperty("player").GetString()), await Column(page, "board", 2));
        Assert.Equal(top.Select(e => e.GetProperty("rank").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture)), await Column(page, "board", 1));
        Assert.Equal(top.Select(e => e.GetProperty("stars").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture)), await Column(page, "board", 3));
        // The page shows progress as a whole percentage: the seeded 1, 1 and 0.42 become 100%,
        // 100% and 42%.
        Assert.Equal(new[] { "100%", "100%", "42%" }, await Column(page, "board", 4));
        Assert.Equal(top.Select(e => e.GetProperty("hits").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture)), await Column(page, "board", 5));

        // The player's link leads to their page.
        await page.Locator("table.board a", new PageLocatorOptions { HasText = "Cleo-X" }).ClickAsync();
        await page.WaitForURLAsync("**/players/Cleo-X");
        Assert.Equal("Cleo-X", (await page.Locator("h1").InnerTextAsync()).Trim());
    }

    [Fact]
    public async Task TheDownloadLinkGivesTheStoredChart()
    {
        var page = await site.OpenAsync("/charts/" + site.RankedId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string? href = await page.Locator("p.download a", new PageLocatorOptions { HasText = "Download the chart" }).GetAttributeAsync("href");
        // The file address is built from the lowercase hex SHA-256 of the content, so hashing the
        // served bytes below must give back the name in the link.
        Assert.Equal("/api/files/" + site.ChartSha, href);
        var bytes = await site.Http.GetByteArrayAsync(href);
        Assert.Equal(site.ChartBytes, bytes);
        Assert.Equal(site.ChartSha, Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    [Fact]
    public async Task APlayersPageShowsTheirChartsAndRuns()
    {
        var page = await site.OpenAsync("/players/alice");
        await Shot(page, "player");
        var api = await site.ApiAsync("/api/players/alice");
        var charts = api.GetProperty("charts").EnumerateArray().Where(c => c.GetProperty("published").GetBoolean())
            .Select(c => c.GetProperty("title").GetString() ?? "").OrderBy(t => t, StringComparer.Ordinal).ToList();
        // Alice is the author of every third seeded song, 0, 3, ... 24, which makes 9. Uploads in
        // this class must go to another account or this count breaks.
        Assert.Equal(9, charts.Count);
        // Both sides are sorted the same way, so only the set of titles is checked and the page
        // may list them in its own order.
        Assert.Equal(charts, (await Column(page, "charts", 1)).OrderBy(t => t, StringComparer.Ordinal).ToList());
        var runs = api.GetProperty("scores").EnumerateArray().ToList();
        Assert.Single(runs);
        // This "board" table has other columns than the one on a chart's page: the chart's title
        // comes first and the rank second, where the chart's page has rank and then player.
        Assert.Equal(new[] { runs[0].GetProperty("chart").GetProperty("title").GetString() }, await Column(page, "board", 1));
        Assert.Equal(new[] { runs[0].GetProperty("entry").GetProperty("rank").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture) }, await Column(page, "board", 2));
        Assert.Equal(new[] { "42%" }, await Column(page, "board", 4));
    }

    /// <summary>
    /// Besides an unknown number and name, the cases send an id that is not a number, encoded
    /// slashes and an encoded tag. Each must reach the hub's own HTML answer, not a bare error.
    /// </summary>
    [Theory]
    [InlineData("/charts/999999", "No such chart")]
    [InlineData("/charts/abc", "No such chart")]
    [InlineData("/charts/..%2F..%2Fetc", "No such chart")]
    [InlineData("/players/nobody-here", "No such player")]
    [InlineData("/players/%3Cscript%3E", "No such player")]
    public async Task AnUnknownChartOrPlayerIsAPlainNotFound(string path, string heading)
    {
        // HttpClient returns a 404 as a normal response, so status and content type can be checked
        // here; the browser then loads the same path again to read the heading.
        using var response = await site.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var page = await site.OpenAsync(path);
        Assert.Equal(heading, (await page.Locator("h1").InnerTextAsync()).Trim());
    }

    /// <summary>
    /// Needs the chart to be unrated at the start, so no other test may rate HostileId. The hub's
    /// read cache lasts an hour here, so the new rating can only appear if the write evicted the
    /// cached page.
    /// </summary>
    [Fact]
    public async Task ARatingShowsOnTheCachedPageAtOnce()
    {
        string id = site.HostileId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string path = "/charts/" + id;
        // Read twice, so the page is in the cache when the rating arrives.
        Assert.Contains("not rated yet", await site.Http.GetStringAsync(path));
        Assert.Contains("not rated yet", await site.Http.GetStringAsync(path));
        Assert.Equal(0, (await site.ApiAsync("/api/charts/" + id)).GetProperty("ratings").GetInt32());

        // SignInAsync creates the account before signing in, so each test that calls it uses a
        // name of its own on the shared hub.
        string token = await site.SignInAsync("rater_one", "a long password");
        using var rate = new HttpRequestMessage(HttpMethod.Post, $"/api/charts/{id}/rating") { Content = JsonContent.Create(new { stars = 4 }) };
        rate.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        Assert.Equal(HttpStatusCode.NoContent, (await site.Http.SendAsync(rate)).StatusCode);

        var page = await site.OpenAsync(path);
        // One rating of 4 gives an average of 4.0, shown with one decimal, and the singular
        // "player".
        Assert.Contains("4.0 from 1 player", await page.Locator("dl.facts").InnerTextAsync());
        Assert.Equal(1, (await site.ApiAsync("/api/charts/" + id)).GetProperty("ratings").GetInt32());
    }

    [Fact]
    public async Task ReadsComeFromTheCacheUntilAWriteThroughTheHub()
    {
        var store = site.Server.Context.Store;
        // A chart other than the ranked one. With consecutive ids this is song 6, seeded with 6 %
        // 4 = 2 plays, so the reads below give 2, then 2 from the cache, 3 when signed in, and 4
        // after the posted play.
        long id = site.RankedId - 1;
        string path = "/api/charts/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // This read also puts the answer in the cache, which the next anonymous read depends on.
        long plays = (await site.ApiAsync(path)).GetProperty("plays").GetInt64();
        // A play counted behind the hub's back (as another hub on the same database would) is not seen yet...
        await store.AddPlayAsync(id);
        Assert.Equal(plays, (await site.ApiAsync(path)).GetProperty("plays").GetInt64());
        // ...but a signed-in read is never served from the cache.
        string token = await site.SignInAsync("reader_one", "a long password");
        Assert.Equal(plays + 1, (await site.ApiAsync(path, token)).GetProperty("plays").GetInt64());
        // A write through this hub empties it.
        using var play = await site.Http.PostAsync(path + "/plays", null);
        Assert.Equal(HttpStatusCode.NoContent, play.StatusCode);
        // Up by two, because the fresh read picks up the play added straight to the store as well
        // as the posted one.
        Assert.Equal(plays + 2, (await site.ApiAsync(path)).GetProperty("plays").GetInt64());
    }
    [Fact]
    public async Task AChartUploadedThroughTheApiIsListedWithItsCheckAndItsFiles()
    {
        // The song and its chart are read from the test's output folder, so the build has to copy
        // them there.
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        byte[] audio = await File.ReadAllBytesAsync(Path.Combine(assets, "Audio", "Songs", "kv07-unity.ogg"));
        byte[] chart = await File.ReadAllBytesAsync(Path.Combine(assets, "charts", "kv07-unity.json"));
        string token = await site.SignInAsync("uploader", "a long password");
        using var form = new MultipartFormDataContent
        {
            { new ByteArrayContent(audio), "audio", "unity.ogg" },
            { new ByteArrayContent(chart), "chart", "unity.json" },
            { new StringContent("Unity <i>live</i>"), "title" },
            { new StringContent("Korvan & co"), "artist" },
            { new StringContent("4"), "difficulty" },
        };
        using var upload = new HttpRequestMessage(HttpMethod.Post, "/api/charts") { Content = form };
        upload.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var uploaded = await site.Http.SendAsync(upload);
        Assert.Equal(HttpStatusCode.Created, uploaded.StatusCode);
        var summary = await uploaded.Content.ReadFromJsonAsync<JsonElement>();
        // The id is a JSON string; GetString would throw if it were sent as a number.
        string id = summary.GetProperty("id").GetString() ?? "";

        // The newest chart heads the listing, its texts as typed.
        var listing = await site.OpenAsync("/");
        // Had the title been rendered as markup, the tags would be gone from the inner text and
        // the cell would read "Unity live".
        Assert.Equal("Unity <i>live</i>", (await Column(listing, "charts", 1))[0]);
        Assert.Equal("Korvan & co", (await Column(listing, "charts", 2))[0]);
        Assert.Equal("uploader", (await Column(listing, "charts", 3))[0]);
        await listing.Locator("table.charts a", new PageLocatorOptions { HasText = "Unity <i>live</i>" }).ClickAsync();
        await listing.WaitForURLAsync("**/charts/" + id);
        await Shot(listing, "chart-uploaded");

        // Read once without polling, so the check's result must be available as soon as the upload
        // has been answered.
        var fairness = (await site.ApiAsync("/api/charts/" + id)).GetProperty("fairness");
        Assert.True(fairness.GetProperty("finished").GetBoolean());
        // Only the start is compared, because the lives left come from a real check of this chart
        // and not from seeded values.
        Assert.StartsWith("The autopilot finished this chart", (await listing.Locator("p.fair").InnerTextAsync()).Trim());
        Assert.Equal(fairness.GetProperty("hits").GetArrayLength(), await listing.Locator("table.hits tbody tr").CountAsync());

        // Both files must come back byte for byte, so the hub may not reformat the chart's JSON or
        // re-encode the song.
        foreach (var (label, bytes) in new[] { ("Download the chart", chart), ("Download the song", audio) })
        {
            string? href = await listing.Locator("p.download a", new PageLocatorOptions { HasText = label }).GetAttributeAsync("href");
            Assert.Equal(bytes, await site.Http.GetByteArrayAsync(href));
        }
    }
}

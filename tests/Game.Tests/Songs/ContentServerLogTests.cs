using Game.Tests.Frame;
using System.Net;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Songs;

/// <summary>What the content server writes about a request it refuses stays one short line, whatever the client sends.</summary>
public sealed class ContentServerLogTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumora-serverlog-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new(null, echo: false);
    private readonly ContentServer server;
    private static readonly HttpClient client = new();

    public ContentServerLogTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Lumora"));
        server = new ContentServer(log);
    }

    public void Dispose()
    {
        server.Stop();
        Directory.Delete(root, true);
    }

    [Fact]
    public async Task A_refused_path_of_thousands_of_characters_is_logged_cut_to_one_line()
    {
        string baseUrl = server.Start(root);
        // Decoded, "%0A" is a line break: it must not start a forged line of the log.
        using var answer = await client.GetAsync(baseUrl + "a%0Aforged" + new string('a', 4_000) + ".mp3");
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        var line = Assert.Single(log.Recent, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Content server: GET "));
        Assert.True(line.Text.Length < LogText.MAX_SHOWN + 150, $"{line.Text.Length} characters");
        Assert.Contains("a?forged", line.Text);
        Assert.Contains("more characters)", line.Text);
        Assert.DoesNotContain('\n', line.Text);
    }
}

/*
 * Pins down which content-server addresses are accepted and in what form they come back. The table
 * feeds ServerAddress.TryNormalize directly, while the last two tests go through
 * GameOptions.Parse. There a bad address surfaces as an ArgumentException instead of a false
 * return.
 */
using Game.Tests.Frame;
using Korvan.Utils;
using Xunit;

namespace Game.Tests.Songs;

/// <summary>
/// xunit runs the classes of one collection one after another, so this one does not overlap others
/// that carry the same name.
/// </summary>
[Collection(ProcessEnvironment.NAME)]
public class ServerAddressTests
{
    [Theory]
    [InlineData("https://songs.example/Lumora/", "https://songs.example/Lumora/")]
    [InlineData("https://songs.example/cdn/Lumora", "https://songs.example/cdn/Lumora/")]
    [InlineData("http://127.0.0.1:8123/Lumora/", "http://127.0.0.1:8123/Lumora/")]
    [InlineData("http://localhost:8123/Lumora/", "http://localhost:8123/Lumora/")]
    [InlineData("http://[::1]:8123/Lumora/", "http://[::1]:8123/Lumora/")]
    [InlineData("http://example.com/Lumora/", null)]
    [InlineData("http://10.0.0.5/Lumora/", null)]
    [InlineData("ftp://songs.example/Lumora/", null)]
    [InlineData("file:///srv/Lumora/", null)]
    [InlineData("https://user:pw@songs.example/Lumora/", null)]
    [InlineData("https://songs.example/Lumora/?key=1", null)]
    [InlineData("https://songs.example/songs/", null)]
    [InlineData("/Lumora/", null)]
    [InlineData("", null)]
    public void Only_https_or_loopback_http_addresses_of_a_Lumora_folder_are_allowed(string text, string? normal)
    {
        bool ok = ServerAddress.TryNormalize(text, out string? baseUrl, out string? reason);
        Assert.Equal(normal != null, ok);
        Assert.Equal(normal, baseUrl);
        // A refusal must come with a reason, and a success must leave it null or empty.
        Assert.Equal(normal == null, !string.IsNullOrEmpty(reason));
    }

    [Theory]
    [InlineData(new[] { "--server", "https://songs.example/Lumora/" }, "https://songs.example/Lumora/")]
    [InlineData(new[] { "--data-dir", "/tmp/x" }, null)]
    public void The_command_line_sets_the_content_server(string[] args, string? server)
    {
        Assert.Equal(server, GameOptions.Parse(args).Server);
    }

    [Fact]
    public void A_remote_plain_http_server_on_the_command_line_is_refused_with_the_reason()
    {
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(new[] { "--server", "http://songs.example/Lumora/" }));
        Assert.Contains("must use https", e.Message);
    }
}

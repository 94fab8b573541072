/*
 * Checks how SongServices hands out ServerResources while the task given to ServeOnceStarted is
 * pending, has failed or is overtaken by a directly set address.
 */
using Korvan.Utils;
using Xunit;

namespace Game.Tests.Songs;

/// <summary>A song source whose server is still starting: the first reader waits for its address or its failure.</summary>
public class StartingServerTests
{
    private const string ADDRESS = "http://127.0.0.1:5000/Lumora/";

    [Fact]
    public void The_first_reader_gets_the_address_once_the_server_listens()
    {
        var songs = new SongServices();
        var start = new TaskCompletionSource<string>();
        songs.ServeOnceStarted(start.Task);
        Assert.True(songs.Starting);
        start.SetResult(ADDRESS);
        Assert.Equal(ADDRESS, songs.ServerResources);
        Assert.False(songs.Starting);
        // A second read gives the same address after the start is over, so the result is kept.
        Assert.Equal(ADDRESS, songs.ServerResources);
    }

    [Fact]
    public void A_server_that_could_not_start_fails_its_reader()
    {
        var songs = new SongServices();
        songs.ServeOnceStarted(Task.FromException<string>(new IOException("The content server could not open a port on 127.0.0.1")));
        // Assert.Throws wants exactly IOException, so the task's failure must come out unwrapped,
        // not inside an AggregateException.
        var e = Assert.Throws<IOException>(() => songs.ServerResources);
        Assert.Contains("could not open a port", e.Message);
    }

    [Fact]
    public void An_address_set_later_replaces_a_server_still_starting()
    {
        var songs = new SongServices();
        // This task never completes, so the read below returns only if the setter drops the
        // pending start.
        songs.ServeOnceStarted(new TaskCompletionSource<string>().Task);
        songs.ServerResources = "http://example.test/Lumora/";
        Assert.False(songs.Starting);
        Assert.Equal("http://example.test/Lumora/", songs.ServerResources);
    }
}

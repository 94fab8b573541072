using Game.Tests.Frame;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Songs;

public class DownloadTests
{
    [Theory]
    [InlineData(Answer.Slow)]
    [InlineData(Answer.NoLength)]
    public void A_song_is_downloaded_with_progress_reports_and_stored_whole(Answer how)
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);
        server.Serve("tone", SongWorld.Song, how);

        var transfer = world.Fetch("tone", "tone.mp3");
        Assert.NotNull(transfer);
        Assert.False(File.Exists(world.PathOf("tone.mp3")));
        world.Pump(() => world.Finished, "the transfer ends");

        Assert.Equal(1, world.Completed);
        Assert.Empty(world.Failures);
        Assert.Same(transfer, world.LastSender);
        Assert.Equal(SongWorld.Song, File.ReadAllBytes(world.PathOf("tone.mp3")));
        Assert.False(File.Exists(world.PathOf("tone.mp3" + DownloadDataHelper.PARTIAL_SUFFIX)));
        Assert.NotEmpty(world.Percentages);
        Assert.Equal(world.Percentages.OrderBy(p => p), world.Percentages);
        if (how == Answer.Slow)
        {
            Assert.True(world.Percentages.Distinct().Count() >= 2, string.Join(",", world.Percentages));
            Assert.Equal(100, world.Percentages[^1]);
        }
        else Assert.All(world.Percentages, p => Assert.Equal(0, p));
        Assert.True(world.Host.Logged("Fetching song from: " + server.BaseUrl + "tone.mp3"));
        Assert.Equal(0, world.Helper.RunningCount);

        // Stored now: the next fetch takes the file and asks no one.
        world.Fetch("tone", "tone.mp3");
        Assert.Equal(1, world.Existed);
        Assert.Equal(1, server.Hits("tone"));
    }

    [Theory]
    [InlineData(10240, true)]
    [InlineData(10241, false)]
    public void A_stored_file_counts_only_when_larger_than_10240_bytes(int storedBytes, bool fetched)
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);
        // A song of exactly that size, stored whole, so only the size rule decides.
        var song = SongWorld.Song[..storedBytes];
        server.Serve("tone", song, Answer.Slow);
        File.WriteAllBytes(world.PathOf("tone.mp3"), song);

        world.Fetch("tone", "tone.mp3", SongFileCheck.Of(song));
        world.Pump(() => world.Finished, "the fetch ends");

        Assert.Equal(fetched ? 1 : 0, server.Hits("tone"));
        Assert.Equal(fetched ? 0 : 1, world.Existed);
        Assert.Equal(fetched ? 1 : 0, world.Completed);
        Assert.Equal(song, File.ReadAllBytes(world.PathOf("tone.mp3")));
        Assert.True(world.Host.Logged("Fetching song from: "));
    }

    [Theory]
    [InlineData(20000, 0)]      // another size
    [InlineData(12312, 0x5A)]   // the size, other bytes
    public void A_stored_copy_that_does_not_match_the_catalogue_is_deleted_and_fetched_again(int storedBytes, byte fill)
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);
        Assert.Equal(12312, SongWorld.Song.Length);
        server.Serve("tone", SongWorld.Song, Answer.Slow);
        var stored = new byte[storedBytes];
        Array.Fill(stored, fill);
        File.WriteAllBytes(world.PathOf("tone.mp3"), stored);

        world.Fetch("tone", "tone.mp3");
        world.Pump(() => world.Finished, "the fetch ends");

        Assert.Equal(0, world.Existed);
        Assert.Equal(1, world.Completed);
        Assert.Equal(1, server.Hits("tone"));
        Assert.Equal(SongWorld.Song, File.ReadAllBytes(world.PathOf("tone.mp3")));
        Assert.True(world.Host.Logged("The stored song 'tone.mp3' does not match the catalogue", LogLevel.Warning));
    }

    [Fact]
    public void A_song_that_ships_with_the_game_is_never_fetched()
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);

        Assert.Null(world.Fetch("not-local-on-the-server", "kv07-unity.mp3"));

        Assert.Equal(1, world.Existed);
        Assert.Equal(0, server.TotalHits);
        Assert.True(world.Host.Logged("Fetching song from: " + server.BaseUrl + "not-local-on-the-server.mp3"));
    }

    [Theory]
    [InlineData(Answer.CutAt40)]
    [InlineData(Answer.Short)]
    [InlineData(Answer.NotFound)]
    [InlineData(Answer.NoLengthShort)]
    [InlineData(Answer.Altered)]
    public void A_failed_transfer_reports_the_download_error_and_leaves_no_file(Answer how)
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);
        server.Serve("tone", SongWorld.Song, how);

        world.Fetch("tone", "tone.mp3");
        world.Pump(() => world.Finished, "the transfer ends");

        Assert.Equal(new[] { DownloadDataHelper.TRANSFER_FAILED }, world.Failures);
        Assert.Equal("An error occurred while downloading song data", world.Failures[0]);
        Assert.Equal(0, world.Completed);
        world.AssertNoSongFiles();
        if (how != Answer.Altered) Assert.All(world.Percentages, p => Assert.True(p < 100));
        Assert.Equal(0, world.Helper.RunningCount);
    }

    [Theory]
    [InlineData(Answer.StallAt40, "nothing")]
    [InlineData(Answer.Silent, "nothing")]
    [InlineData(Answer.Trickle, "only ")]
    public void A_transfer_that_stalls_or_trickles_for_the_timeout_on_the_stall_clock_fails_and_leaves_no_file(Answer how, string logged)
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);
        server.Serve("tone", SongWorld.Song, how);

        var transfer = world.Fetch("tone", "tone.mp3").Must();
        if (how == Answer.Silent) world.Pump(() => server.Hits("tone") == 1, "the request arrives");
        else if (how == Answer.StallAt40) world.Pump(() => world.Percentages.Count > 0 && world.Percentages[^1] == 40, "40 % arrives");
        else world.Pump(() => transfer.BytesReceived > 0, "the first bytes");
        world.Advance(DownloadDataHelper.DefaultTimeout - 0.1);
        if (how == Answer.Trickle)
        {
            // Bytes keep coming, so it is not silent; just far too few of them.
            long seen = transfer.BytesReceived;
            world.Pump(() => transfer.BytesReceived > seen, "another byte");
            world.Host.Step();
        }
        Assert.False(world.Finished);

        world.Advance(0.2);
        world.Pump(() => world.Finished, "the transfer ends");

        Assert.Equal(new[] { DownloadDataHelper.TRANSFER_FAILED }, world.Failures);
        Assert.True(world.Host.Logged("Song download stalled: " + logged, LogLevel.Warning));
        if (how == Answer.StallAt40) Assert.Equal(40, world.Percentages[^1]);
        world.AssertNoSongFiles();
        Assert.Equal(0, world.Helper.RunningCount);
    }

    [Fact]
    public void A_slow_transfer_that_keeps_bringing_kilobytes_never_times_out_however_long_it_takes()
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);
        var song = File.ReadAllBytes(Path.Combine(GameHarness.AssetsDirectory, "server", "Lumora", "kv12-aurora-gate.mp3"));
        server.Serve("big", song, Answer.Gated);

        var transfer = world.Fetch("big", "big.mp3", SongFileCheck.Of(song)).Must();
        const int STEP = 5 * 1024;
        for (int i = 1; i <= 12; i++)
        {
            server.Release(STEP);
            world.Pump(() => transfer.BytesReceived >= i * STEP, $"piece {i}");
            world.Host.Step();
            // 9 s a piece: 108 s in all, ten times the timeout, with more than the minimum in every stretch of it.
            world.Advance(9);
            Assert.False(world.Finished, $"gave up after piece {i}");
        }
        server.Release(song.Length);
        world.Pump(() => world.Finished, "the transfer ends");

        Assert.Empty(world.Failures);
        Assert.Equal(1, world.Completed);
        Assert.Equal(song, File.ReadAllBytes(world.PathOf("big.mp3")));
    }

    [Fact]
    public void A_body_that_is_not_audio_is_not_stored()
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);
        var page = System.Text.Encoding.UTF8.GetBytes("<html>" + new string('x', 20000) + "</html>");
        server.Serve("page", page, Answer.Slow);

        // Even a catalogue that lists the page does not make it a song.
        world.Fetch("page", "page.mp3", SongFileCheck.Of(page));
        world.Pump(() => world.Finished, "the transfer ends");

        Assert.Equal(new[] { DownloadDataHelper.TRANSFER_FAILED }, world.Failures);
        world.AssertNoSongFiles();
    }

    [Fact]
    public void Pausing_the_application_cancels_the_transfer_and_resuming_does_not_restart_it()
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);
        server.Serve("tone", SongWorld.Song, Answer.StallAt40);

        world.Fetch("tone", "tone.mp3");
        world.Pump(() => world.Percentages.Count > 0 && world.Percentages[^1] == 40, "40 % arrives");
        Assert.True(File.Exists(world.PathOf("tone.mp3" + DownloadDataHelper.PARTIAL_SUFFIX)));
        Assert.False(File.Exists(world.PathOf("tone.mp3")));

        world.Engine.SetApplicationPaused(true);
        world.Pump(() => world.Finished, "the transfer ends");
        Assert.Equal(new[] { DownloadDataHelper.TRANSFER_FAILED }, world.Failures);
        world.AssertNoSongFiles();

        world.Engine.SetApplicationPaused(false);
        world.PumpFor(0.2);
        Assert.Equal(1, server.Hits("tone"));
        Assert.Single(world.Failures);
        Assert.Equal(0, world.Completed);
    }

    [Fact]
    public void A_transfer_detached_by_its_caller_reports_nothing_but_still_stores_the_song()
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);
        server.Serve("tone", SongWorld.Song, Answer.Slow);

        world.Fetch("tone", "tone.mp3").Must().Detach();
        world.Pump(() => world.Helper.RunningCount == 0, "the transfer ends");

        Assert.False(world.Finished);
        Assert.Empty(world.Percentages);
        Assert.True(SongStorage.IsStored(world.Engine, "tone.mp3"));
    }

    [Theory]
    [InlineData("tone", "../tone.mp3")]
    [InlineData("tone", "sub/tone.mp3")]
    [InlineData("tone", "..")]
    [InlineData("tone", "/tmp/tone.mp3")]
    [InlineData("tone", "a\\b.mp3")]
    [InlineData("tone", "")]
    [InlineData("../tone", "tone.mp3")]
    [InlineData("x/../../tone", "tone.mp3")]
    [InlineData("tone?x=", "tone.mp3")]
    [InlineData("%2e%2e%2ftone", "tone.mp3")]
    public void Names_that_would_leave_their_folders_are_refused_before_anything_is_asked(string songName, string localName)
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);
        server.Serve("tone", SongWorld.Song, Answer.Slow);

        Assert.Null(world.Fetch(songName, localName));

        Assert.Equal(new[] { DownloadDataHelper.START_FAILED }, world.Failures);
        Assert.Equal("Could not download song data", world.Failures[0]);
        Assert.True(world.Host.Logged("Song download refused: ", LogLevel.Warning));
        world.PumpFor(0.1);
        Assert.Equal(0, server.TotalHits);
        Assert.Equal(new[] { world.DataFolder }, Directory.GetFileSystemEntries(world.Sandbox));
        world.AssertNoSongFiles();
    }

    [Theory]
    [InlineData("http://example.com/Lumora/", "plain http")]
    [InlineData("ftp://127.0.0.1/Lumora/", "not an https address")]
    [InlineData("https://user:secret@example.com/Lumora/", "credentials")]
    [InlineData("https://example.com/songs/", "does not end with the folder")]
    [InlineData("", "no content server address")]
    public void A_content_server_address_that_is_not_allowed_is_refused_with_a_reason(string baseUrl, string reason)
    {
        using var world = new SongWorld(baseUrl);

        Assert.Null(world.Fetch("tone", "tone.mp3"));

        Assert.Equal(new[] { DownloadDataHelper.START_FAILED }, world.Failures);
        Assert.True(world.Host.Logged(reason, LogLevel.Warning));
    }

    [Fact]
    public void Two_transfers_of_one_song_at_once_are_refused_rather_than_writing_one_file_twice()
    {
        using var server = new TestSongServer();
        using var world = new SongWorld(server.BaseUrl);
        server.Serve("tone", SongWorld.Song, Answer.Slow);

        world.Fetch("tone", "tone.mp3");
        Assert.Null(world.Fetch("tone", "tone.mp3"));
        Assert.Equal(new[] { DownloadDataHelper.START_FAILED }, world.Failures);

        world.Pump(() => world.Completed > 0, "the first transfer ends");
        Assert.Equal(SongWorld.Song, File.ReadAllBytes(world.PathOf("tone.mp3")));
    }
}

public class StalePartialTests
{
    [Fact]
    public void Partial_files_left_by_an_earlier_run_are_removed_at_start_up_and_stored_songs_stay()
    {
        var dir = GameHarness.NewDataDirectory();
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "kv12-aurora-gate.mp3" + DownloadDataHelper.PARTIAL_SUFFIX), new byte[5000]);
        File.WriteAllBytes(Path.Combine(dir, "other song.mp3" + DownloadDataHelper.PARTIAL_SUFFIX), new byte[1]);
        File.WriteAllBytes(Path.Combine(dir, "kept.mp3"), new byte[20000]);

        using var host = GameHarness.Start(dir);

        Assert.Empty(Directory.GetFiles(dir, "*" + DownloadDataHelper.PARTIAL_SUFFIX));
        Assert.Equal(20000, new FileInfo(Path.Combine(dir, "kept.mp3")).Length);
        Assert.True(host.Logged("Removed the partial download 'other song.mp3.part' of an earlier run"));
    }
}

/*
 * Plays a start-up whose saved song the server answers with 404, and follows it through the error
 * box to the menu. A first run on a data directory writes the profile, and a second run on the
 * same directory meets the failure. Boot points both runs at the local TestSongServer.
 */
using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Songs;

public class StartupFallbackTests
{
    [Fact]
    public void A_start_up_song_that_cannot_be_fetched_shows_the_failed_box_then_the_game_goes_on_with_the_built_in_song()
    {
        using var server = new TestSongServer();
        server.Serve("away-song", Array.Empty<byte>(), Answer.NotFound);
        {
            var dir = GameHarness.NewDataDirectory();
            using (var first = Boot(GameHarness.Create(dataDir: dir), server))
            {
                first.Until(() => Persistent.Instance.AudioManager.IsSongReady, 300);
                // With the first-time flag off, the second run heads for the menu instead of the
                // tutorial.
                Persistent.Instance.Profile.IsFirstTime = false;
                Persistent.Instance.Profile.CurrentBGM = "away-song";
                Persistent.Instance.Profile.Save();
            }
            using var host = Boot(GameHarness.Create(dataDir: dir), server, navigate: true);
            // The song has to be in the catalogue before start-up looks it up; a missing one falls
            // back without a download, and no box would appear.
            Persistent.Instance.AudioManager.Songs.Add(new SongData
            {
                ID = "away-song", Name = "Away", Artist = "Test", FileName = "away-song", FileExtension = ".mp3",
                SceneName = "kv07-unity", NameOnCloud = "away-song", Difficulty = 99,
            });
            // The answer comes over the network in real time: give it some between virtual frames.
            host.Until(() => { Thread.Sleep(1); return host.Renderer.TextsLastFrame.Contains("Failed"); }, 60 * 30, "the failed box");
            host.Step(2);
            Assert.Contains(host.Renderer.TextsLastFrame, t => t.Contains("An error occurred"));
            // The fallback waits for the player: no song is ready while the box is open.
            Assert.False(Persistent.Instance.AudioManager.IsSongReady);

            var ok = new List<UIButton>();
            host.Engine.FindAll(ok);
            var at = ok.First(b => b.GetComponentInChildren<UIText>() is var t && t != null && t.Text == MessageBoxContent.OK_TEXT).GetComponent<UIRect>().Must().ScreenRect.Center;
            host.Input.Press(at.X, at.Y);
            // One frame passes between press and release so the game sees the button held.
            host.Step();
            host.Input.Release();
            host.Until(() => host.Engine.Scenes.ActiveScene.Name == "Menu", 60 * 10, "the menu after the fallback");
            Assert.Equal(AudioManager.DEFAULT_SONG, Persistent.Instance.AudioManager.Song.Must().Name);
            // The profile is changed too, so the next start does not ask for the failed song
            // again.
            Assert.Equal(AudioManager.DEFAULT_SONG, Persistent.Instance.Profile.CurrentBGM);
        }
    }

    private static HeadlessHost Boot(HeadlessHost host, TestSongServer server, bool navigate = false)
    {
        host.Game().ServerResources = server.BaseUrl;
        return GameHarness.Boot(host, navigate);
    }
}

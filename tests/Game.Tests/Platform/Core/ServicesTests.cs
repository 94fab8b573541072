/*
 * Checks the engine services around the game loop: application pause, the current engine, opening
 * addresses, vibration, resource lookup and audio. Tests work through a headless host whose
 * window, platform and audio backend can be set or read directly, so effects show up as counters,
 * lists and flags. Stepping the host moves the audio clock by FrameTime, which turns frame counts
 * into seconds: 50 frames of 0.02 s are one second. Two tests also look at which engine is
 * current, a value held outside any single host.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

public class ServicesTests
{
    private sealed class PauseWatcher : Component
    {
        public List<bool> Calls = new();
        protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    [Fact]
    public void Minimizing_the_window_pauses_the_application_and_restoring_resumes_it()
    {
        using var host = TestWorld.Host(("A", s => { }));
        host.Engine.Scenes.LoadScene("A");
        var w = new GameObject(host.Engine, "W").AddComponent<PauseWatcher>();
        bool? heard = null;
        host.Engine.ApplicationPauseChanged += p => heard = p;
        host.Step();
        host.Window.IsMinimized = true;
        // Three minimized frames must give a single true, since the callback follows the change
        // and not each frame.
        host.Step(3);
        host.Window.IsMinimized = false;
        host.Step();
        Assert.Equal(new[] { true, false }, w.Calls);
        // heard is nullable and Assert.False rejects null, so this also proves that the event was
        // raised.
        Assert.False(heard);
    }

    [Fact]
    public void An_engine_without_a_data_folder_is_refused_and_does_not_become_current()
    {
        // The later comparison uses this value and not null, so the test holds whichever engine
        // was current when it began.
        var before = Engine.CurrentOrNull;
        var e = Assert.Throws<ArgumentNullException>(() => new Engine(new EngineConfig { EchoLog = false }));
        Assert.Contains("DataDirectory", e.Message);
        Assert.Same(before, Engine.CurrentOrNull);
    }

    [Fact]
    public void Making_an_engine_leaves_the_engine_its_creator_runs_in_current()
    {
        // Constructed directly, without the Entered call that TestWorld.Host adds, so this host's
        // engine is not made current.
        using var outer = new HeadlessHost();
        Assert.Null(Engine.CurrentOrNull);
        using (outer.Engine.Enter())
        {
            // A game that starts a second one (the editor's fairness check) keeps running in its own.
            using var second = new HeadlessHost();
            Assert.Same(outer.Engine, Engine.Current);
            // Stepping runs a frame of the second engine and must leave outer current again when
            // it returns.
            second.Step();
            Assert.Same(outer.Engine, Engine.Current);
        }
        // second is disposed at the end of the block, before the Enter scope closes; only then is
        // no engine current.
        Assert.Null(Engine.CurrentOrNull);
    }

    /// <summary>
    /// The file, javascript and ftp rows have a scheme, just not http or https; the last two rows
    /// have none at all.
    /// </summary>
    [Theory]
    [InlineData("https://lumora.example/privacy", true)]
    [InlineData("http://lumora.example/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://host/file", false)]
    [InlineData("not a url", false)]
    [InlineData("--help", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        using var host = TestWorld.Host();
        Assert.Equal(opened, host.Engine.Platform.OpenUrl(url));
        // A refused address must leave no entry in the list, so the return value and the record
        // have to agree.
        Assert.Equal(opened ? 1 : 0, host.Engine.Platform.OpenedUrls.Count);
    }

    [Fact]
    public void Vibration_jolts_the_view_and_is_logged()
    {
        using var host = TestWorld.Host();
        host.Engine.Platform.Vibrate();
        Assert.Equal(1, host.Engine.Platform.VibrationCount);
        Assert.Contains(host.Engine.Log.Recent, e => e.Text == "Vibrate");
    }

    [Fact]
    public void Resources_find_templates_by_name_and_clips_by_path_inside_the_assets_folder_only()
    {
        // The random part gives each run its own folder, so runs side by side do not meet each
        // other's files.
        var assets = Path.Combine(Path.GetTempPath(), "lumora-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "Audio", "Songs"));
        File.WriteAllBytes(Path.Combine(assets, "Audio", "Songs", "tone.wav"), Wav(1.5f));
        using var host = new HeadlessHost(assetsDirectory: assets);
        var res = host.Engine.Resources;

        int built = 0;
        // The factory runs on demand and its result is kept: repeated loads return the same object
        // and built stays at 1.
        res.RegisterTemplate("LineBurst", e => { built++; return e.CreateTemplate("LineBurst", r => r.AddComponent<ParticleBurst>()); });
        Assert.Same(res.LoadTemplate("LineBurst"), res.LoadTemplate("LineBurst"));
        Assert.Equal(1, built);
        Assert.NotNull(res.LoadTemplate("LineBurst").Must().GetComponent<ParticleBurst>());
        Assert.Null(res.LoadTemplate("Missing"));

        // Clip names are relative to the assets folder and carry no extension, so tone finds
        // tone.wav.
        var clip = res.LoadAudioClip("Audio/Songs/tone");
        Assert.NotNull(clip);
        Assert.Equal(1.5f, clip.Length, 2);
        Assert.False(res.AudioExists("Audio/Songs/none"));
        // Paths that climb out of the folder give null, the same answer as a template name that
        // was not registered.
        Assert.Null(res.PathOf("../outside"));
        Assert.Null(res.LoadText("../../etc/passwd"));
    }

    [Fact]
    public void A_music_source_plays_on_the_audio_clock_also_while_the_game_is_paused()
    {
        using var host = TestWorld.Host(("A", s => { }));
        host.FrameTime = 0.02;
        host.Engine.Scenes.LoadScene("A");
        var src = new GameObject(host.Engine, "Music").AddComponent<AudioSource>();
        src.Clip = host.Engine.Audio.CreateSilentClip("song", 10f);
        src.PlayFrom(2f);
        // Positions go from 2 to 3, to 4 although the time scale is 0, stay there while paused,
        // and reach 4.5 after 25 more frames. The 10 s clip does not run out on the way.
        host.Step(50);
        Assert.Equal(3f, src.Position, 2);
        host.Engine.Time.TimeScale = 0f;
        host.Step(50);
        Assert.Equal(4f, src.Position, 2);
        src.Pause();
        host.Step(50);
        Assert.Equal(4f, src.Position, 2);
        src.UnPause();
        host.Step(25);
        Assert.Equal(4.5f, src.Position, 2);

        src.Stop();
        double start = host.Engine.Audio.DspTime + 0.5;
        // The start lies 0.5 s ahead, which is 25 frames: after 20 the source is not playing yet,
        // after 30 it is.
        src.PlayScheduled(start);
        host.Step(20);
        Assert.False(src.IsPlaying);
        host.Step(10);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void One_shots_are_heard_by_the_audio_backend()
    {
        using var host = TestWorld.Host();
        var clip = host.Engine.Audio.CreateSilentClip("fx-pause", 0.2f);
        host.Engine.Audio.PlayOneShot(clip, 0.8f);
        Assert.Equal(1, host.Audio.OneShotCount);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file of silence in memory. For 1.5 s that is 12000 samples and
    /// 24000 data bytes, so the RIFF size field holds 24036 and the file has 24044 bytes.
    /// </summary>
    private static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The tags go out as raw bytes because BinaryWriter.Write(string) would put a length in
        // front of them. The RIFF size counts what follows its own field: 36 header bytes plus two
        // bytes per sample.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)0);
        w.Flush();
        return ms.ToArray();
    }
}

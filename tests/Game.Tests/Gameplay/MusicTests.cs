/*
 * Checks the sound controllers, a beat offset and a beat pulse on the bare game harness, without
 * playing a run. The sound tests reach everything through Persistent.Instance, give it a silent
 * clip as the song, and judge effects by how far the one-shot count rises. Settings such as
 * SoundOn and SongPosition are written before the call that reads them. The last test builds its
 * own small scene in code and loads it.
 */
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class MusicTests
{
    [Fact]
    public void Sound_off_mutes_the_music_only_and_effects_still_play_and_overlap()
    {
        using var host = Frame.GameHarness.Start();
        var hub = Persistent.Instance;
        hub.AudioManager.Song = host.Engine.Audio.CreateSilentClip("song", 30f);
        hub.GameManager.SoundOn = false;
        var music = hub.AudioController.Music;
        // The new setting reaches the music through this call. The song still plays afterwards,
        // only at volume 0.
        music.OnOff();
        music.PlaySong(loop: false);
        host.Step(3);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.GetComponent<AudioSource>().Must().Volume);
        int before = host.Audio.OneShotCount;
        hub.AudioController.Sfx.Play("fx-pause");
        hub.AudioController.Sfx.Play("fx-count");
        hub.AudioController.Sfx.Play("fx-nothing");
        // Two effects in the same frame both count, and the unknown name adds nothing and does not
        // throw.
        Assert.Equal(before + 2, host.Audio.OneShotCount);
    }

    [Fact]
    public void A_song_starts_at_the_revive_position_and_delayed_effects_wait_in_game_time()
    {
        using var host = Frame.GameHarness.Start();
        host.FrameTime = 0.02;
        var hub = Persistent.Instance;
        hub.AudioManager.Song = host.Engine.Audio.CreateSilentClip("song", 30f);
        hub.GameManager.SongPosition = 12.5f;
        var music = hub.AudioController.Music;
        music.PlaySong(loop: false);
        // 50 frames of 0.02 s are one second, so a song started at 12.5 stands at 13.5.
        host.Step(50);
        Assert.Equal(13.5f, music.CurrentPosition(), 1);
        Assert.Equal(30f, music.SongLength());

        int before = host.Audio.OneShotCount;
        host.Engine.Time.TimeScale = 0f;
        hub.AudioController.Sfx.PlayDelay("fx-perfect", 0.8f);
        // Two seconds of frames pass with time stopped. The 0.8 s delay would have run out by now
        // if it counted real time.
        host.Step(100);
        Assert.Equal(before, host.Audio.OneShotCount);
        host.Engine.Time.TimeScale = 1f;
        // 39 frames make 0.78 s, just short of the delay; the two after them make 0.82 s and must
        // play the effect once.
        host.Step(39);
        Assert.Equal(before, host.Audio.OneShotCount);
        host.Step(2);
        Assert.Equal(before + 1, host.Audio.OneShotCount);
    }

    [Fact]
    public void A_beat_offset_moves_its_items_once_and_a_single_beat_pulses_once()
    {
        using var host = Frame.GameHarness.Start(extraScenes: ("Items", s =>
        {
            var go = new GameObject(s.Engine, "Items");
            go.AddComponent<Note2>().Order = 8f;
            go.AddComponent<Note2>().Order = 12f;
            // Sits on the same object as both notes and moves them by -1.5: 8 becomes 6.5 and 12
            // becomes 10.5.
            go.AddComponent<BeatOffset>().Ammount = -1.5f;
            var pulse = new GameObject(s.Engine, "Pulse");
            var animator = pulse.AddComponent<Animator>();
            animator.AddClip(new AnimationClip("Beat", 0.1f));
            pulse.AddComponent<BeatScaleAnim>();
        }));
        host.Engine.Scenes.LoadScene("Items");
        // Several frames run before the orders are read. An offset applied a second time would
        // show as 5 and 9.
        host.Step(3);
        var notes = new List<Note2>();
        host.Engine.FindAll(notes);
        Assert.Equal(new[] { 6.5f, 10.5f }, notes.Select(n => n.Order));

        var beat = host.Engine.FindFirst<BeatScaleAnim>().Must();
        var anim = beat.GetComponent<Animator>().Must();
        beat.Beat(loop: false);
        Assert.True(anim.IsPlaying);
        // Three times the length of the 0.1 s clip, so a looping pulse would still be playing
        // here.
        host.StepSeconds(0.3);
        Assert.False(anim.IsPlaying);
    }
}

/*
 * Checks the audio backend that has no device and only keeps track of where each voice would be.
 * Tests play silent clips of a chosen length, move time on, and compare the position with plain
 * arithmetic. Time normally comes from the delta given to Update; once a Clock is set, the
 * position follows the clock and the delta no longer counts. One-shot sounds are checked through
 * the names, volumes and count that the backend records.
 */
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Audio;

public class VirtualAudioBackendTests
{
    /// <summary>
    /// In the row that wraps several times, 0.5 + 5 = 5.5 leaves 1.5 after two whole lengths of 2.
    /// A start of 99 in a 3 s clip becomes 3, so the first update ends it there. The zero-length
    /// row guards against a wrap that could never finish.
    /// </summary>
    public static TheoryData<string, float, float, bool, float[], float, bool> UpdateCases => new()
    {
        // name, clip length, start, loop, deltas, expected position, still playing
        { "advances by each delta", 10f, 1f, false, new[] { 0.5f, 0.25f, 0.75f }, 2.5f, true },
        { "stops at the end and stays there", 2f, 1.5f, false, new[] { 1f, 1f }, 2f, false },
        { "loop wraps", 2f, 1.5f, true, new[] { 1f }, 0.5f, true },
        { "loop wraps past several lengths", 2f, 0.5f, true, new[] { 5f }, 1.5f, true },
        { "start beyond the end is clamped", 3f, 99f, false, new[] { 0.1f }, 3f, false },
        { "negative and NaN deltas are ignored", 5f, 1f, false, new[] { -1f, float.NaN, 0.5f }, 1.5f, true },
        { "zero-length loop ends instead of spinning", 0f, 0f, true, new[] { 0.1f }, 0f, false },
    };

    [Theory]
    [MemberData(nameof(UpdateCases))]
    public void Update_moves_playing_voice(string name, float length, float start, bool loop, float[] deltas, float expected, bool playing)
    {
        using var backend = new VirtualAudioBackend();
        var voice = backend.CreateVoice();
        voice.Play(VirtualAudioBackend.CreateSilent(length), start, loop);
        foreach (float dt in deltas) backend.Update(dt);
        Assert.Equal(expected, voice.Position, 4);
        // Comparing inside Assert.True lets the case name appear in the failure message.
        Assert.True(playing == voice.IsPlaying, name);
    }

    [Fact]
    public void Pause_holds_position_until_resume()
    {
        using var backend = new VirtualAudioBackend();
        var voice = backend.CreateVoice();
        voice.Play(VirtualAudioBackend.CreateSilent(10f), 2f, false);
        voice.Pause();
        backend.Update(1f);
        Assert.Equal(2f, voice.Position, 4);
        Assert.True(voice.IsPaused);
        // A paused voice reports IsPaused and not IsPlaying, so the two are never both true here.
        Assert.False(voice.IsPlaying);

        voice.Resume();
        backend.Update(1f);
        Assert.Equal(3f, voice.Position, 4);
        Assert.False(voice.IsPaused);
        Assert.True(voice.IsPlaying);

        // A stopped voice cannot be paused or resumed back into playing.
        voice.Stop();
        voice.Pause();
        voice.Resume();
        backend.Update(1f);
        Assert.False(voice.IsPaused);
        Assert.False(voice.IsPlaying);
        // Stop went back to zero, and the Resume and Update after it must not move the voice.
        Assert.Equal(0f, voice.Position);
    }

    [Fact]
    public void Playing_a_missing_or_disposed_clip_stops_the_voice()
    {
        using var backend = new VirtualAudioBackend();
        var voice = backend.CreateVoice();
        var clip = VirtualAudioBackend.CreateSilent(5f);
        voice.Play(clip, 1f, false);
        // Playing null is not simply ignored: it also ends the clip that was already playing.
        voice.Play(null!, 0f, false);
        Assert.False(voice.IsPlaying);

        voice.Play(clip, 1f, false);
        clip.Dispose();
        // The clip was disposed while the voice was playing it, and playing it again must leave
        // the voice stopped at zero.
        voice.Play(clip, 0f, false);
        backend.Update(1f);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Position);
    }

    [Fact]
    public void Position_clamps_and_stop_rewinds()
    {
        using var backend = new VirtualAudioBackend();
        var voice = backend.CreateVoice();
        voice.Play(VirtualAudioBackend.CreateSilent(4f), 0f, false);
        // Positions set from outside are held between zero and the clip's length, 4 s here,
        // without an exception.
        voice.Position = -3f;
        Assert.Equal(0f, voice.Position);
        voice.Position = 40f;
        Assert.Equal(4f, voice.Position);
        voice.Position = 1.25f;
        Assert.Equal(1.25f, voice.Position);

        voice.Stop();
        backend.Update(1f);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Position);
    }

    [Fact]
    public void Disposed_voice_leaves_the_backend()
    {
        using var backend = new VirtualAudioBackend();
        var kept = backend.CreateVoice();
        var dropped = backend.CreateVoice();
        kept.Play(VirtualAudioBackend.CreateSilent(5f), 0f, false);
        dropped.Play(VirtualAudioBackend.CreateSilent(5f), 0f, false);
        dropped.Dispose();
        // The second Dispose must do nothing, neither throwing nor taking the kept voice out of
        // the count.
        dropped.Dispose();
        backend.Update(1f);

        Assert.Equal(1, backend.VoiceCount);
        Assert.Equal(1f, kept.Position, 4);
        Assert.Equal(0f, dropped.Position, 4);
        Assert.False(dropped.IsPlaying);
    }

    [Fact]
    public void Load_reads_length_and_rejects_what_is_not_audio()
    {
        using var backend = new VirtualAudioBackend();
        Assert.False(backend.HasDevice);

        var clip = backend.Load(AudioFixtures.Path("tone-1.5s-22k.ogg"));
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 1.45f, 1.55f);

        string notAudio = Path.Combine(Path.GetTempPath(), $"lumora-not-audio-{Guid.NewGuid():N}.wav");
        File.WriteAllText(notAudio, "not a sound");
        try
        {
            // Both a file that is not audio and a path that does not exist give null instead of an
            // exception.
            Assert.Null(backend.Load(notAudio));
            Assert.Null(backend.Load(notAudio + ".missing"));
        }
        finally
        {
            File.Delete(notAudio);
        }
    }

    [Fact]
    public void One_shots_are_recorded_in_order_with_bounded_history()
    {
        using var backend = new VirtualAudioBackend();
        var hit = VirtualAudioBackend.CreateSilent(0.1f, "hit");
        var miss = VirtualAudioBackend.CreateSilent(0.2f, "miss");
        backend.PlayOneShot(hit, 0.8f);
        // A null clip leaves no trace in the names, the volumes or the count.
        backend.PlayOneShot(null, 1f);
        backend.PlayOneShot(miss, 0.5f);
        Assert.Equal(new[] { "hit", "miss" }, backend.OneShotsPlayed);
        Assert.Equal(new[] { 0.8f, 0.5f }, backend.OneShotVolumes);

        // Filling the whole history pushes out the first two entries. That "miss" is gone shows
        // the oldest are dropped, while OneShotCount goes on counting past the limit, hence the +
        // 2.
        for (int i = 0; i < VirtualAudioBackend.ONE_SHOT_HISTORY; i++) backend.PlayOneShot(hit, 1f);
        Assert.Equal(VirtualAudioBackend.ONE_SHOT_HISTORY + 2, backend.OneShotCount);
        Assert.Equal(VirtualAudioBackend.ONE_SHOT_HISTORY, backend.OneShotsPlayed.Count);
        Assert.All(backend.OneShotsPlayed, name => Assert.Equal("hit", name));
    }

    [Fact]
    public void Update_allocates_nothing()
    {
        using var backend = new VirtualAudioBackend();
        for (int i = 0; i < 8; i++) backend.CreateVoice().Play(VirtualAudioBackend.CreateSilent(1f + i), 0f, loop: i % 2 == 0);
        // One update before measuring keeps first-call costs out of the result.
        backend.Update(0.01f);

        // 1000 updates cover about 16.7 s and the clips last 1 to 8 s, so both wrapping and ending
        // happen while allocations are measured.
        Assert.Equal(0, Allocations.LeastOf(() => { for (int i = 0; i < 1000; i++) backend.Update(1f / 60f); }));
    }

    [Fact]
    public void With_a_clock_a_voice_plays_on_between_updates_pauses_and_stops_at_its_end()
    {
        var clock = new ManualClock();
        using var backend = new VirtualAudioBackend { Clock = clock };
        var voice = backend.CreateVoice();
        voice.Play(VirtualAudioBackend.CreateSilent(3f), 1f, false);
        clock.Advance(0.25);
        // No update was run: the position follows the clock alone.
        Assert.Equal(1.25f, voice.Position, 4);
        // With a clock set, this delta of 5 s must not move the voice; counting it as well would
        // add the time twice.
        backend.Update(5f);
        Assert.Equal(1.25f, voice.Position, 4);
        voice.Pause();
        clock.Advance(1.0);
        Assert.Equal(1.25f, voice.Position, 4);
        // The second that passed during the pause is not made up, so the next half second leads
        // from 1.25 to 1.75.
        voice.Resume();
        clock.Advance(0.5);
        Assert.Equal(1.75f, voice.Position, 4);
        clock.Advance(-3.0);
        Assert.Equal(1.75f, voice.Position, 4);
        // The step back held the position at 1.75, and this step counts in full from there: 3.75
        // passes the 3 s end. Measured from the clock's earlier high point, the voice would still
        // be short of it.
        clock.Advance(2.0);
        Assert.False(voice.IsPlaying);
        Assert.Equal(3f, voice.Position, 4);
    }

    /// <summary>
    /// Zero is a valid length, as the zero-length loop case uses it; negative, NaN and infinite
    /// lengths throw.
    /// </summary>
    [Fact]
    public void Silent_clip_rejects_bad_lengths()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => VirtualAudioBackend.CreateSilent(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => VirtualAudioBackend.CreateSilent(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => VirtualAudioBackend.CreateSilent(float.PositiveInfinity));
    }
}

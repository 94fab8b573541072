using System.Collections;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>
/// Keeps the chart's clock on the music. The schedulers advance their clocks one physics step at a time;
/// this mirrors that clock (same start, same float steps) and asks the engine to pace its steps so it
/// stays at the music's position less the player's audio offset, however long the frames are.
/// A positive offset holds the chart back: rows cross the beat line that much later against the music.
/// </summary>
public class MusicSync : Component, IStepClockSource
{
    private float timer;
    private bool following;
    private Routine? clock;
    // The device reports its position in chunks; between changes the music is taken to run on in real time.
    private float lastPosition = -1f;
    private double lastPositionAt;

    /// <summary>The chart clock as the schedulers keep it, in seconds of song time.</summary>
    public float ChartTime => timer;

    /// <summary>Whether the chart is being kept on the music now.</summary>
    public bool IsFollowing => following && (Music.IsPlaying || Music.IsStarting);

    /// <summary>The audio offset applied, in seconds: the player's setting, or the one a replayed run was played with.</summary>
    public float OffsetSeconds => (OffsetMsOverride ?? Persistent.Of(Engine).GameManager.AudioOffsetMs) / 1000f;

    /// <summary>Set while a replay drives the run: its recorded offset, leaving the player's own setting alone.</summary>
    public int? OffsetMsOverride { get; set; }

    private MusicController Music => Persistent.Of(Engine).AudioController.Music;

    /// <summary>Starts following with the chart clock at <paramref name="chartTime"/>, as the schedulers' Play does.</summary>
    public void Begin(float chartTime)
    {
        timer = chartTime;
        following = true;
        lastPosition = -1f;
        if (clock != null) StopRoutine(clock);
        clock = StartRoutine(Count());
        Engine.StepSync.Source = this;
    }

    /// <summary>Stops following (the music stopped with the run); the engine steps as scaled time owes again.</summary>
    public void End()
    {
        following = false;
        if (clock != null) StopRoutine(clock);
        clock = null;
        if (ReferenceEquals(Engine.StepSync.Source, this)) Engine.StepSync.Source = null;
    }

    // The same clock as the schedulers' Scroll: first a wait, then one step length per physics step.
    private IEnumerator Count()
    {
        while (true)
        {
            yield return Wait.FixedStep;
            timer += Time.FixedDeltaTime;
        }
    }

    /// <summary>The music's position now, carried on in real time while the device has not reported a new one.</summary>
    public double MusicPosition()
    {
        float position = Music.CurrentPosition();
        double now = Time.RealtimeAsDouble;
        if (position != lastPosition)
        {
            lastPosition = position;
            lastPositionAt = now;
            return position;
        }
        // Never carried on by more than a device chunk, so a stalled device does not drag the chart along.
        return position + System.Math.Min(now - lastPositionAt, MAX_CARRY_SECONDS);
    }

    private const double MAX_CARRY_SECONDS = 0.1;

    public bool TryGetLag(out double lagSeconds)
    {
        lagSeconds = 0;
        if (!IsFollowing) return false;
        lagSeconds = MusicPosition() - OffsetSeconds - timer;
        return true;
    }

    protected override void OnDisable() => End();
}

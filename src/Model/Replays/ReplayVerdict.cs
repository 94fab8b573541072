using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Lumora.Model.Replays;

/// <summary>
/// What re-simulating a replay found: the outcome the game computed and its final digest, or the first step
/// at which the recording could not be followed and why (a refusal before any step names none).
/// </summary>
public sealed record ReplayVerdict
{
    public bool Followed { get; init; }
    public string SongId { get; init; } = "";
    public string ChartSha256 { get; init; } = "";
    /// <summary>The outcome the re-simulation reached (null when it was refused before playing).</summary>
    public ReplayOutcome? Outcome { get; init; }
    public StateDigest FinalDigest { get; init; }
    /// <summary>The step at which the recording stopped being followed, when it was played that far.</summary>
    public long? FailedStep { get; init; }
    /// <summary>Why it was not followed; empty when it was.</summary>
    public string Reason { get; init; } = "";
    /// <summary>Recorded frames re-simulated.</summary>
    public int FramesRun { get; init; }
    /// <summary>Wall seconds the re-simulation of the frames took, the game's start not counted (for measuring; not in the JSON).</summary>
    public double PlayWallSeconds { get; init; }

    public static ReplayVerdict Refused(Replay? replay, string reason, long? step = null) => new()
    {
        Followed = false,
        SongId = replay?.Header.SongId ?? "",
        ChartSha256 = replay?.Header.ChartSha256 ?? "",
        Reason = reason,
        FailedStep = step,
    };

    /// <summary>One line of JSON: song, chart hash, outcome (progress, stars, lives, hits with their steps, completed), final digest; or the failure.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("followed", Followed);
            w.WriteString("song", SongId);
            w.WriteString("chartSha256", ChartSha256);
            if (Outcome != null)
            {
                w.WriteStartObject("outcome");
                w.WriteNumber("progress", Outcome.Progress);
                w.WriteNumber("stars", Outcome.Stars);
                w.WriteNumber("lives", Outcome.Lives);
                w.WriteBoolean("completed", Outcome.Completed);
                w.WriteNumber("durationSeconds", Outcome.DurationSeconds);
                w.WriteStartArray("hits");
                foreach (int step in Outcome.Hits)
                {
                    w.WriteStartObject();
                    w.WriteNumber("step", step);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteString("finalDigest", FinalDigest.ToString());
            }
            w.WriteNumber("frames", FramesRun);
            if (!Followed)
            {
                if (FailedStep is long step) w.WriteNumber("failedStep", step);
                else w.WriteNull("failedStep");
                w.WriteString("reason", Reason);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

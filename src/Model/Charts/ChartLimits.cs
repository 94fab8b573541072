using System;
using System.Globalization;

namespace Lumora.Model.Charts;

/// <summary>
/// What a chart may hold, so a file cannot stall, flood or break a run: a tempo a song can have, beats
/// inside the song, speeds whose first-frame scaling stays finite, texts a screen can show. Chart loaders
/// of every format check against these.
/// </summary>
public static class ChartLimits
{
    public const float MIN_TEMPO = 20f;
    public const float MAX_TEMPO = 400f;
    /// <summary>No song of the game is longer; beats are checked against it until the clip's length is known.</summary>
    public const float MAX_SONG_SECONDS = 1800f;
    /// <summary>How far before the song's start or after its end a row or message may fall.</summary>
    public const float TIME_MARGIN_SECONDS = 10f;
    /// <summary>Falling speeds in world units per second: the field is 12 units high.</summary>
    public const float MIN_VELOCITY = 0.5f;
    public const float MAX_VELOCITY = 100f;
    public const float MAX_DELAY_BEATS = 64f;
    /// <summary>
    /// What fits across a 9:16 screen at the message size (about 0.19 world units a character against the
    /// 5.8 units the camera shows); a longer text breaks into lines with "\n".
    /// </summary>
    public const int MAX_MESSAGE_LINE_LENGTH = 30;
    public const int MAX_MESSAGE_LINES = 3;
    public const int MAX_MESSAGE_LENGTH = MAX_MESSAGE_LINES * (MAX_MESSAGE_LINE_LENGTH + 1) - 1;
    /// <summary>
    /// Rows (or advanced items) a chart may hold: many times any song's, and low enough that a file of the
    /// plainest rows reaches it well under the size cap, so it is this count a long chart is refused by.
    /// </summary>
    public const int MAX_ROWS = 20_000;
    public const int MAX_BLOCKS_PER_ROW = 32;
    public const int MAX_MESSAGES = 1_000;

    /// <summary>The tempo of a chart and of its advanced part.</summary>
    public static readonly ParameterRange Tempo = new("Tempo", MIN_TEMPO, MAX_TEMPO, "beats per minute");
    /// <summary>The falling speed of a row.</summary>
    public static readonly ParameterRange Velocity = new("Velocity", MIN_VELOCITY, MAX_VELOCITY);

    /// <summary>Why a tempo is refused, or null.</summary>
    public static string? TempoProblem(float tempo) => ChartValues.Plain.Problem(Tempo, tempo);

    /// <summary>Why a falling speed is refused, or null.</summary>
    public static string? VelocityProblem(float velocity) => ChartValues.Plain.Problem(Velocity, velocity);

    /// <summary>
    /// Why a beat that falls at <paramref name="beats"/> × 60 / <paramref name="tempo"/> seconds is refused for a
    /// song of <paramref name="songSeconds"/>, or null. Checked in doubles, so no product overflows.
    /// </summary>
    public static string? BeatProblem(string field, double beats, float tempo, double songSeconds)
    {
        double seconds = beats * 60.0 / tempo;
        if (double.IsFinite(seconds) && seconds >= -TIME_MARGIN_SECONDS && seconds <= songSeconds + TIME_MARGIN_SECONDS) return null;
        return $"{field} falls at {Show(seconds)} s, outside the song ({Show(songSeconds)} s, give or take {Show(TIME_MARGIN_SECONDS)} s)";
    }

    /// <summary>Why a message text is refused (too long for the screen, or more lines than the banner holds), or null.</summary>
    public static string? TextProblem(string text)
    {
        if (text.Length > MAX_MESSAGE_LENGTH) return $"Text is {text.Length} characters long; a message shows at most {MAX_MESSAGE_LENGTH}";
        int lines = 1, lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (i - lineStart > MAX_MESSAGE_LINE_LENGTH)
                return $"Text line {lines} is {i - lineStart} characters long; a line across the screen holds at most {MAX_MESSAGE_LINE_LENGTH} (break it with \"\\n\")";
            if (i < text.Length && ++lines > MAX_MESSAGE_LINES) return $"Text has more than {MAX_MESSAGE_LINES} lines";
            lineStart = i + 1;
        }
        return null;
    }

    public static string Show(double value) =>
        value.ToString(Math.Abs(value) < 1e7 && (value == 0 || Math.Abs(value) >= 1e-3) ? "0.###" : "G4", CultureInfo.InvariantCulture);
}

using System.Globalization;
using Korvan.System;
using Lumora.Runtime.Hub;

namespace Lumora.Editor.Screen;

/// <summary>
/// "Publish" sends the open chart as saved, with its audio, title, artist and the chosen difficulty, to the hub the
/// game was started with; the hub's answer (published with its fairness report, or the refusal) shows in the status.
/// </summary>
public sealed partial class EditorScreen
{
    public const string PUBLISH_SIGN_IN = "Sign in to the hub in the settings to publish";
    public const string PUBLISH_SAVE_FIRST = "Save the chart before publishing: the hub gets the chart as saved";
    public const string PUBLISHING = "Publishing to the hub...";

    /// <summary>True from a publish's start until the hub's answer is shown.</summary>
    public bool Publishing { get; private set; }

    private void Publish()
    {
        if (Publishing || Launch == null || Editor == null) return;
        var link = HubLink.Of(Engine);
        if (link.Client == null) { Status(HubLink.OFFLINE); return; }
        if (link.SignIn == null) { Status(PUBLISH_SIGN_IN); return; }
        if (Editing.IsDirty || !System.IO.File.Exists(Launch.ChartPath)) { Status(PUBLISH_SAVE_FIRST); return; }
        var song = Persistent.Of(Engine).AudioManager.FindSong(Launch.SongId);
        string artist = song?.Artist is { Length: > 0 } a ? a : link.SignIn.Name;
        var upload = new HubUpload(Launch.AudioPath, Launch.ChartPath, Launch.Title, artist, Difficulty);
        Publishing = true;
        Status(PUBLISHING);
        link.BeginPublish(upload, answer =>
        {
            Publishing = false;
            Status(PublishedText(answer));
        });
    }

    /// <summary>The status after a publish: the chart's id and the autopilot's run, or the hub's refusal.</summary>
    public static string PublishedText(HubAnswer<HubChart> answer)
    {
        if (!answer.Ok) return "Not published: " + answer.Error;
        var chart = answer.Value!;
        string fair = chart.Fairness is { } f
            ? f.Finished ? $"the autopilot finished with {f.Lives.ToString(CultureInfo.InvariantCulture)} lives" : "the autopilot did not finish"
            : "no fairness report";
        return $"Published as chart {chart.Id} at difficulty {chart.Difficulty.ToString(CultureInfo.InvariantCulture)}: {fair}";
    }
}

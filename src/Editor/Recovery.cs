using System;
using System.IO;

namespace Lumora.Editor;

/// <summary>
/// An autosave newer than its chart and different from it, found when the chart is opened: the editor offers
/// to recover it. Accepting puts its contents in the editor as an unsaved change; declining deletes it.
/// </summary>
public sealed record Recovery(string ChartPath, string AutosavePath, string Text, DateTime SavedAtUtc)
{
    /// <summary>The side file's offer for the chart at <paramref name="chartPath"/>, or null when there is nothing to recover.</summary>
    public static Recovery? Find(string chartPath, string autosavePath)
    {
        try
        {
            if (!File.Exists(autosavePath)) return null;
            var saved = File.GetLastWriteTimeUtc(autosavePath);
            string text = File.ReadAllText(autosavePath);
            if (File.Exists(chartPath))
            {
                if (saved <= File.GetLastWriteTimeUtc(chartPath)) return null;
                if (text == File.ReadAllText(chartPath)) return null;
            }
            return new Recovery(chartPath, autosavePath, text, saved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Deletes the side file; false when it could not be.</summary>
    public bool Decline()
    {
        try
        {
            File.Delete(AutosavePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

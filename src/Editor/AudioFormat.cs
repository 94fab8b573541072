using System;
using System.IO;
using Lumora.Platform;

namespace Lumora.Editor;

/// <summary>The kinds of song audio the editor takes in.</summary>
public enum SongAudioKind { None, Ogg, Mp3 }

/// <summary>
/// Tells an OGG Vorbis or MP3 file by its bytes, never by its name, and checks that its headers read through
/// to a playing length and that it decodes, so a renamed, truncated or damaged file is refused before it is copied anywhere.
/// </summary>
public static class AudioFormat
{
    private const int HEAD_BYTES = 27 + 255 + 7;

    public static string ExtensionOf(SongAudioKind kind) => kind switch
    {
        SongAudioKind.Ogg => ".ogg",
        SongAudioKind.Mp3 => ".mp3",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no audio"),
    };

    /// <summary>How much of a song is decoded to know that it plays: the headers and the first blocks of sound.</summary>
    public const double PROBE_SECONDS = 3.0;

    /// <summary>
    /// Why the file at <paramref name="path"/> cannot be a song no longer than <paramref name="maxSeconds"/>, or null with
    /// its kind and length. Only a regular file is opened (a pipe or a device could block or never end); its length is
    /// read from its headers before anything is decoded, and then its first seconds are decoded.
    /// </summary>
    public static string? Check(string? path, float maxSeconds, out SongAudioKind kind, out float seconds)
    {
        kind = SongAudioKind.None;
        seconds = 0f;
        string shown = $"'{Path.GetFileName(path ?? "")}'";
        string unreadable = $"{shown} is not a readable OGG Vorbis or MP3 file";
        if (string.IsNullOrEmpty(path)) return "no file named";
        FileStream? stream = null;
        try
        {
            if (Directory.Exists(path)) return $"{shown} is a folder, not an audio file";
            var info = new FileInfo(path);
            if (!info.Exists) return $"{shown} does not exist";
            // Pipes, sockets and devices have no length: opening a pipe would wait for a writer that may never come.
            if (info.Length == 0) return $"{shown} is empty or not a regular file";
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            if (!stream.CanSeek) return $"{shown} is not a regular file";
            var head = new byte[HEAD_BYTES];
            int n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            var found = KindOf(head.AsSpan(0, n));
            if (found == SongAudioKind.None) return unreadable;
            stream.Position = 0;
            if (!AudioFileInfo.TryReadDuration(stream, out float length) || !(length > 0f)) return unreadable;
            if (length > maxSeconds) return $"{shown} plays {Clock(length)}, longer than a chart may be ({Clock(maxSeconds)})";
            stream.Position = 0;
            using (var audio = CompressedAudio.Open(stream))
            {
                stream = null;
                if (audio == null || !audio.DecodesFor(Math.Min(PROBE_SECONDS, length))) return unreadable;
            }
            kind = found;
            seconds = length;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return unreadable;
        }
        finally { stream?.Dispose(); }
    }

    /// <summary>A length as a player reads it: "3:05", "1:02:03".</summary>
    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Floor(seconds));
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}" : $"{t.Minutes}:{t.Seconds:00}";
    }

    /// <summary>The kind the first bytes of a file announce.</summary>
    public static SongAudioKind KindOf(ReadOnlySpan<byte> head)
    {
        // An Ogg page whose first packet (after the page's segment table) is a Vorbis identification header.
        if (head.Length > 27 && head.StartsWith("OggS"u8))
        {
            int packet = 27 + head[26];
            return head.Length >= packet + 7 && head[packet] == 1 && head.Slice(packet + 1, 6).SequenceEqual("vorbis"u8) ? SongAudioKind.Ogg : SongAudioKind.None;
        }
        if (head.Length >= 3 && head.StartsWith("ID3"u8)) return SongAudioKind.Mp3;
        // An MPEG audio layer III frame header: 11 sync bits, a version that exists, layer III.
        if (head.Length >= 4 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x18) != 0x08 && (head[1] & 0x06) == 0x02)
            return SongAudioKind.Mp3;
        return SongAudioKind.None;
    }
}

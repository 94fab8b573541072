using System;
using System.IO;
using Lumora.Platform;

/// <summary>The kinds of song audio the editor takes in.</summary>
public enum SongAudioKind { None, Ogg, Mp3 }

/// <summary>
/// Tells an OGG Vorbis or MP3 file by its bytes, never by its name, and checks that its headers read through
/// to a playing length, so a renamed or truncated file is refused before it is copied anywhere.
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

    /// <summary>The kind of the file at <paramref name="path"/> and its length, or <see cref="SongAudioKind.None"/>.</summary>
    public static SongAudioKind Read(string path, out float seconds)
    {
        seconds = 0f;
        var head = new byte[HEAD_BYTES];
        int n;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return SongAudioKind.None;
        }
        var kind = KindOf(head.AsSpan(0, n));
        if (kind == SongAudioKind.None) return kind;
        return AudioFileInfo.TryReadDuration(path, out seconds) && seconds > 0f ? kind : SongAudioKind.None;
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

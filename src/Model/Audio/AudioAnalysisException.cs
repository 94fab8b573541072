namespace Lumora.Model.Audio;

/// <summary>A file that cannot be listened to: not OGG or MP3 audio, damaged, or without sound. The message says which, in one line.</summary>
public sealed class AudioAnalysisException : Exception
{
    public AudioAnalysisException(string message) : base(message) { }
    public AudioAnalysisException(string message, Exception inner) : base(message, inner) { }
}

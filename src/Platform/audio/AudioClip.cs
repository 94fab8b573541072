namespace Lumora.Platform;

/// <summary>A sound asset: a file or built-in resource, decoded or streamed by the audio backend.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>The file it came from, or null for clips made in memory.</summary>
    public string? Path { get; }
    internal IAudioData Data { get; }

    internal AudioClip(string name, string? path, IAudioData data) { Name = name; Path = path; Data = data; }

    /// <summary>Length in seconds.</summary>
    public float Length => Data?.Length ?? 0f;

    public override string ToString() => $"{Name} (AudioClip, {Length:0.00}s)";
}

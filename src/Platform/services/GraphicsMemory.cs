namespace Lumora.Platform;

/// <summary>Graphics memory of the machine in megabytes, for choosing a quality level.</summary>
public static class GraphicsMemory
{
    /// <summary>Used when the system does not say: enough for full quality on a desktop.</summary>
    public const int DEFAULT_MB = 2048;

    /// <summary>LUMORA_GPU_MEMORY_MB when set, else what the video driver reports, else <see cref="DEFAULT_MB"/>.</summary>
    public static int Detect()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("LUMORA_GPU_MEMORY_MB"), out int mb) && mb > 0) return mb;
        try
        {
            // Drivers that report dedicated memory (amdgpu among them) publish it here in bytes.
            if (Directory.Exists("/sys/class/drm"))
            {
                foreach (var card in Directory.GetDirectories("/sys/class/drm", "card*"))
                {
                    var f = Path.Combine(card, "device", "mem_info_vram_total");
                    if (File.Exists(f) && long.TryParse(File.ReadAllText(f).Trim(), out long bytes) && bytes > 0)
                        return (int)(bytes / (1024 * 1024));
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return DEFAULT_MB;
    }
}

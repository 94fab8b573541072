using System;
using System.IO;
using System.Text.Json;

namespace Lumora.Runtime.Hub;

/// <summary>
/// The sign-in kept in the data folder ("hub-session.json"): the hub it is for, the player's name, the token and
/// when it expires. The password is never kept. A sign-in for another hub, expired, or unreadable counts as none.
/// </summary>
public static class HubSession
{
    public const string FILE = "hub-session.json";
    private const int MAX_BYTES = 16 * 1024;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FILE);

    /// <summary>The sign-in for <paramref name="hub"/> that is still valid at <paramref name="now"/>, or null.</summary>
    public static HubSignIn? Load(string dataFolder, Uri hub, DateTimeOffset now)
    {
        string path = PathIn(dataFolder);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > MAX_BYTES) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var e = doc.RootElement;
            if (e.GetProperty("hub").GetString() != hub.AbsoluteUri) return null;
            var signIn = new HubSignIn(e.GetProperty("name").GetString() ?? "", e.GetProperty("token").GetString() ?? "",
                e.GetProperty("expiresAt").GetDateTimeOffset());
            return signIn.Name.Length > 0 && signIn.Token.Length > 0 && signIn.ExpiresAt > now ? signIn : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException
                                      or System.Collections.Generic.KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Keeps a sign-in; null when kept, else why not.</summary>
    public static string? Save(string dataFolder, Uri hub, HubSignIn signIn)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("hub", hub.AbsoluteUri);
            w.WriteString("name", signIn.Name);
            w.WriteString("token", signIn.Token);
            w.WriteString("expiresAt", signIn.ExpiresAt);
            w.WriteEndObject();
        }
        try
        {
            Directory.CreateDirectory(dataFolder);
            ProfileFile.WriteAtomically(PathIn(dataFolder), buffer.ToArray());
            return null;
        }
        catch (Exception e) when (ProfileFile.IsFileError(e)) { return $"the sign-in cannot be kept ({e.Message})"; }
    }

    public static void Clear(string dataFolder)
    {
        try { File.Delete(PathIn(dataFolder)); }
        catch (Exception e) when (ProfileFile.IsFileError(e)) { /* a token left behind expires on the hub */ }
    }

    /// <summary>What the settings show for the sign-in.</summary>
    public static string Shown(HubSignIn? signIn) => signIn == null ? "Not signed in" : $"Signed in as {signIn.Name}";

}

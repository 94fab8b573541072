using System.Collections.Generic;
using System.Linq;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>How a skin draws the dot.</summary>
public enum DotStyle { Disc, Ring, Diamond, Square }

/// <summary>What unlocks a skin: nothing (worn from the start), gems spent once, or stars earned across the songs.</summary>
public enum SkinPrice { Free, Gems, Stars }

/// <summary>A look for the player's dot: its core and glow colours and its shape, and what it costs.</summary>
public sealed record Skin(string Id, string Name, DotStyle Style, Color Core, Color Glow, SkinPrice Price, int Cost);

/// <summary>
/// The skins the game ships and what a profile may do with them: a gem skin is bought once (the gems go),
/// a star skin opens once the profile's stars over all songs reach its cost (no stars are spent). The first
/// skin is always owned; a profile naming a skin the game no longer has wears the first one.
/// </summary>
public static class Skins
{
    public static readonly IReadOnlyList<Skin> All = new[]
    {
        new Skin("classic", "Classic", DotStyle.Disc, Color.White, Color.FromHex("#5CF2FF"), SkinPrice.Free, 0),
        new Skin("ember", "Ember", DotStyle.Ring, Color.FromHex("#FFE1C2"), Color.FromHex("#FF7A3D"), SkinPrice.Gems, 150),
        new Skin("mint", "Mint Leaf", DotStyle.Diamond, Color.FromHex("#E6FFF3"), Color.FromHex("#4DFFB0"), SkinPrice.Stars, 6),
        new Skin("royal", "Royal Gold", DotStyle.Square, Color.FromHex("#FFF6DC"), Color.FromHex("#FFD45C"), SkinPrice.Gems, 300),
        new Skin("aurora", "Aurora", DotStyle.Ring, Color.FromHex("#F1E8FF"), Color.FromHex("#B07CFF"), SkinPrice.Stars, 15),
    };

    public static Skin First => All[0];

    public static Skin? Find(string? id) => All.FirstOrDefault(s => s.Id == id);

    /// <summary>The skin the profile wears, the first one when it names none or one that is gone.</summary>
    public static Skin Worn(Profile profile) => Find(profile.CurrentSkin) is { } s && Owns(profile, s) ? s : First;

    /// <summary>The worn skin of the game on <paramref name="engine"/>; the first skin where there is no profile (a bare test scene).</summary>
    public static Skin Worn(Engine engine)
    {
        var hub = Persistent.OrNullOf(engine);
        var profile = hub != null ? hub.Profile : null;
        return profile != null ? Worn(profile) : First;
    }

    public static int TotalStars(Profile profile) => profile.Stars.Values.Sum();

    /// <summary>True when the profile may wear the skin: free, bought, or a star skin whose stars it has.</summary>
    public static bool Owns(Profile profile, Skin skin) => skin.Price switch
    {
        SkinPrice.Free => true,
        SkinPrice.Stars => profile.UnlockedSkins.Contains(skin.Id) || TotalStars(profile) >= skin.Cost,
        _ => profile.UnlockedSkins.Contains(skin.Id),
    };

    /// <summary>
    /// Unlocks the skin if the profile can pay (gems are taken) and wears it; false, with nothing changed, when it
    /// cannot. The profile is saved on success.
    /// </summary>
    public static bool UnlockAndWear(Profile profile, Skin skin)
    {
        if (!Owns(profile, skin))
        {
            if (skin.Price != SkinPrice.Gems || profile.Gem < skin.Cost) return false;
            profile.Gem -= skin.Cost;
        }
        if (skin.Price != SkinPrice.Free && !profile.UnlockedSkins.Contains(skin.Id)) profile.UnlockedSkins.Add(skin.Id);
        profile.CurrentSkin = skin.Price == SkinPrice.Free ? null : skin.Id;
        profile.Save();
        return true;
    }

    /// <summary>What the skin screen says under a skin's name.</summary>
    public static string Status(Profile profile, Skin skin)
    {
        if (Worn(profile) == skin) return "Wearing";
        if (Owns(profile, skin)) return "Yours";
        return skin.Price == SkinPrice.Gems
            ? $"{skin.Cost} gems"
            : $"Earn {skin.Cost} stars ({TotalStars(profile)} so far)";
    }
}

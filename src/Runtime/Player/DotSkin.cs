using System;
using Korvan.System;
using Lumora.Platform;
using Lumora.Runtime.Presentation;

namespace Lumora.Runtime.Player;

/// <summary>
/// Keeps the player's dot in the worn skin: dresses it when it starts and again whenever the profile's
/// choice changes (a scene opened before the profile was read, a skin worn meanwhile).
/// </summary>
public sealed class DotSkin : Component
{
    /// <summary>Builds the dot's look in a skin, replacing the one before.</summary>
    public Action<Skin>? Dress;
    private Skin? worn;
    private string? seenId;
    private Profile? seenProfile;

    /// <summary>The skin the dot is dressed in, null before its first dressing.</summary>
    public Skin? Worn => worn;

    /// <summary>Dresses the dot in <paramref name="skin"/> now (as it is built, when the profile is already read).</summary>
    public void DressIn(Skin skin)
    {
        if (skin == worn) return;
        worn = skin;
        Dress?.Invoke(skin);
    }

    protected override void Start() => Follow(force: true);

    protected override void Update() => Follow(force: false);

    private void Follow(bool force)
    {
        var hub = Persistent.OrNullOf(Engine);
        var profile = hub != null ? hub.Profile : null;
        // Compared by reference: checked every frame, so it allocates and sums nothing until the choice moves.
        string? id = profile != null ? profile.CurrentSkin : null;
        if (!force && ReferenceEquals(profile, seenProfile) && ReferenceEquals(id, seenId)) return;
        seenProfile = profile;
        seenId = id;
        DressIn(profile != null ? Skins.Worn(profile) : Skins.First);
    }
}

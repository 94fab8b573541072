using Lumora.Platform;

namespace Lumora.Runtime.Hazards;

/// <summary>A bullet that hits a dot bursts into shards of its colour there, so it is seen to have struck rather than fly on.</summary>
public class PopOnHit : Component
{
    /// <summary>The template of the shards a hit bursts into.</summary>
    public const string SHARDS = "Shards";

    public Color Neon = Color.White;

    /// <summary>Called by the dot's collision handling on a hit.</summary>
    public void Pop()
    {
        var template = Engine.Resources.LoadTemplate(SHARDS);
        var made = template != null ? Instantiate(template, Transform.Position) : null;
        var burst = made != null ? made.GetComponent<ParticleBurst>() : null;
        if (burst != null)
        {
            burst.StartColor = Neon;
            burst.EndColor = Neon.WithAlpha(0f);
        }
        Destroy(GameObject);
    }
}

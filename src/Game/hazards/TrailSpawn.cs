using System.Collections;
using Lumora.Platform;

/// <summary>Drops a copy of a template where its object is (position, rotation, scale), at once and then every interval.</summary>
public class TrailSpawn : Component
{
    public float DeltaDuration = 0.25f;
    public GameObject ThingToSpawn;

    protected override void Start() => StartRoutine(Drop());

    private IEnumerator Drop()
    {
        var interval = Wait.Seconds(DeltaDuration);
        while (true)
        {
            var made = ThingToSpawn != null ? Instantiate(ThingToSpawn, Transform.Position, Transform.Rotation) : null;
            if (made != null) made.Transform.LocalScale = Transform.LocalScale;
            yield return interval;
        }
    }
}

namespace Lumora.Editor.Screen;

/// <summary>
/// Where the game has a row at a moment of the song, for the editor's drawing of the field: the scheduler sends a
/// row off the spawn height so that it falls at its scaled speed onto the beat line on its beat, so at any moment
/// it stands that speed times the time still to go above the line.
/// </summary>
public static class FieldPreview
{
    /// <summary>Half the world width and height the game's camera shows on a phone screen (9:16).</summary>
    public const float VIEW_HALF_WIDTH = CameraResponsive.PHONE_VIEW_WIDTH / 2f;
    public const float VIEW_HALF_HEIGHT = VIEW_HALF_WIDTH * 16f / 9f;

    /// <summary>The world y of <paramref name="row"/> <paramref name="seconds"/> into the song.</summary>
    public static float RowY(TempoMap timing, EditorRow row, double seconds) =>
        GameplayScene.BEAT_LINE_Y + row.Velocity * BeatsController.VELOCITY_SCALE * (float)(timing.SecondsOf(row.Order) - seconds);

    /// <summary>The row is on the field then: it has left the spawn height and not yet fallen out of view.</summary>
    public static bool IsOnField(float y) => y <= BeatsController.SPAWN_HEIGHT && y >= -VIEW_HALF_HEIGHT - 1f;
}

namespace Lumora.Platform;

/// <summary>
/// Picks the share of the view's pixels the field is drawn at from how long frames take: down at once when
/// frames run late, up a notch when a long run of frames left room. The field's cost grows with its pixels, so a
/// late frame is answered with the scale its time says would fit; the way back up is slow and backs off when a
/// raise had to be taken back, so the scale settles instead of swinging. A drop that did not make frames cheaper
/// (their cost is elsewhere: the window's own size, the simulation) is taken back and not tried again for a while,
/// so the field is not blurred for nothing.
/// </summary>
public sealed class FieldScaler
{
    public const float MIN_SCALE = 0.5f, MAX_SCALE = 1f;
    /// <summary>The scale moves in these notches, so the target's size changes seldom.</summary>
    public const float NOTCH = 0.05f;
    // A frame over the budget is late; the scale comes down once a few of the recent ones were.
    private const int RECENT = 12, LATE_IN_RECENT = 2;
    // Up only when every frame of a long run used less than this share of the budget.
    private const float ROOM = 0.72f;
    private const int ROOM_FRAMES = 90;
    // A display that paces frames itself (vsync) hides the room left; a long run with no late frame tries a notch up.
    private const int PROBE_FRAMES = 900;
    // Frames a lower scale is given to show before the next drop; a raise that made frames late is taken back at once.
    private const int SETTLE_AFTER_DROP = 2;
    // Late frames this long after a raise count against it: the next raise waits twice as long.
    private const int RAISE_BLAMED_FRAMES = 4 * ROOM_FRAMES;
    private const int MAX_BACKOFF = 8;
    // After a drop has settled, this many frames say whether it paid: at least this share of the work must go.
    private const int JUDGE_FRAMES = 12;
    private const double WORTH_A_DROP = 0.05;
    private const int HOLD_FRAMES = 1800;

    private readonly double[] recent = new double[RECENT];
    private int filled, next;
    private int settle, roomRun, calmRun;
    private int backoff = 1;
    private int sinceRaise = int.MaxValue;
    private bool judging;
    private float droppedFrom;
    private double workBeforeDrop, judgedWork;
    private int judged;
    // A scale below which drops are not tried, for a while, after one that did not pay.
    private float floor = MIN_SCALE;
    private int holdLeft;

    public float Scale { get; private set; } = MAX_SCALE;

    /// <summary>Starts again from <paramref name="scale"/>, forgetting what the frames said.</summary>
    public void Reset(float scale = MAX_SCALE)
    {
        Scale = Quantize(scale);
        filled = next = settle = roomRun = calmRun = 0;
        backoff = 1;
        sinceRaise = int.MaxValue;
        judging = false;
        floor = MIN_SCALE;
        holdLeft = 0;
    }

    /// <summary>One frame's own work (not the wait for the next frame), against the time a frame may take.</summary>
    public void Note(double workSeconds, double budgetSeconds)
    {
        if (!(workSeconds >= 0) || !(budgetSeconds > 0)) return;
        recent[next] = workSeconds;
        next = (next + 1) % RECENT;
        if (filled < RECENT) filled++;
        if (sinceRaise < int.MaxValue) sinceRaise++;
        bool late = workSeconds > budgetSeconds;
        roomRun = workSeconds < budgetSeconds * ROOM ? roomRun + 1 : 0;
        calmRun = late ? 0 : calmRun + 1;
        if (holdLeft > 0 && --holdLeft == 0) floor = MIN_SCALE;
        if (settle > 0) { settle--; return; }
        // Frames still late go on down while the verdict on the last drop is out.
        if (judging && Judge(workSeconds)) return;

        int lateCount = 0;
        double sum = 0;
        for (int i = 0; i < filled; i++)
        {
            sum += recent[i];
            if (recent[i] > budgetSeconds) lateCount++;
        }
        if ((lateCount >= LATE_IN_RECENT || workSeconds > budgetSeconds * 1.5) && Scale - NOTCH >= floor - 1e-4f)
        {
            Drop(Math.Max(workSeconds, sum / filled), sum / filled, budgetSeconds);
            return;
        }
        if (Scale < MAX_SCALE && (roomRun >= ROOM_FRAMES * backoff || calmRun >= PROBE_FRAMES * backoff))
        {
            Scale = Quantize(Scale + NOTCH);
            sinceRaise = roomRun = calmRun = 0;
            filled = next = 0;
        }
    }

    /// <summary>Counts a frame towards the verdict on the last drop; true when the verdict took the drop back.</summary>
    private bool Judge(double workSeconds)
    {
        judgedWork += workSeconds;
        if (++judged < JUDGE_FRAMES) return false;
        judging = false;
        if (judgedWork / judged > workBeforeDrop * (1 - WORTH_A_DROP))
        {
            Scale = droppedFrom;
            floor = droppedFrom;
            holdLeft = HOLD_FRAMES;
            filled = next = roomRun = calmRun = 0;
            return true;
        }
        return false;
    }

    private void Drop(double seconds, double meanBefore, double budget)
    {
        // A raise taken back soon after makes the next one wait longer.
        if (sinceRaise < RAISE_BLAMED_FRAMES) backoff = Math.Min(MAX_BACKOFF, backoff * 2);
        sinceRaise = int.MaxValue;
        // Pixels cost as the square of the scale; aim under the budget, at least one notch down.
        float wanted = Scale * (float)Math.Sqrt(budget * 0.85 / seconds);
        float dropped = Math.Min(Scale - NOTCH, Math.Max(wanted, Scale - 3 * NOTCH));
        // Drops one after another are judged together, against the frames before the first.
        if (!judging)
        {
            droppedFrom = Scale;
            workBeforeDrop = meanBefore;
        }
        judging = true;
        judged = 0;
        judgedWork = 0;
        Scale = Math.Max(Quantize(dropped), Quantize(floor));
        settle = SETTLE_AFTER_DROP;
        roomRun = calmRun = 0;
        filled = next = 0;
    }

    private static float Quantize(float scale)
    {
        float notched = MathF.Round(scale / NOTCH) * NOTCH;
        return Math.Clamp(notched, MIN_SCALE, MAX_SCALE);
    }
}

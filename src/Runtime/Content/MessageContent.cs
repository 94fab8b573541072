using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>The message view of a gameplay scene with one short message per chart message.</summary>
public static class MessageContent
{
    public const float SHOW_SECONDS = FieldBand.MESSAGE_SECONDS;
    public const float SIZE = FieldBand.MESSAGE_SIZE;
    /// <summary>High over the dot, clear of the pause screen's big countdown digits in the middle, and below the HUD band.</summary>
    public const float Y = FieldBand.MESSAGE_Y;
    /// <summary>
    /// A message is at most this wide (its text is made smaller to fit), so with the pop of its entrance it
    /// stays inside the part of the field that is always on screen.
    /// </summary>
    public const float MAX_WIDTH = FieldBand.MESSAGE_MAX_WIDTH;
    /// <summary>The dark plate behind a message at its fullest, so rows passing behind it do not break up its letters.</summary>
    public const float PLATE_ALPHA = 0.55f;
    public static readonly Color PLATE = new(0.02f, 0.01f, 0.06f, 0f);

    public static MessageView Build(Engine engine, Transform parent, ChartMessage[] messages)
    {
        var viewObject = new GameObject(engine, "Messages", parent);
        var view = viewObject.AddComponent<MessageView>();
        for (int i = 0; i < messages.Length; i++)
        {
            var go = new GameObject(engine, $"Message {i}", viewObject.Transform);
            go.Transform.Position = new Vector2(0f, Y);
            var message = go.AddComponent<ShortMessage>();
            message.AppearAtOrder = messages[i].AppearAtOrder;
            WorldKit.FittedText(go, messages[i].Text, SIZE, MAX_WIDTH, Color.White.WithAlpha(0f), WorldKit.MESSAGE_ORDER);
            var box = FieldBand.MessageBox(messages[i].Text);
            WorldKit.Shape(WorldKit.Child(go, "Plate"), ShapeKind2D.RoundedRectangle, new Vector2(2f * box.X + 0.4f, 2f * box.Y), PLATE, WorldKit.MESSAGE_ORDER - 1);
            var animator = go.AddComponent<Animator>();
            animator.AddClip(new AnimationClip("Show", SHOW_SECONDS)
                .Add(AnimationTrack.Alpha(0f, 1f, 0.3f, Ease.OutQuad))
                .Add(AnimationTrack.Alpha(0f, PLATE_ALPHA, 0.3f, Ease.OutQuad, path: "Plate"))
                .Add(AnimationTrack.Alpha(PLATE_ALPHA, 0f, 0.5f, Ease.InQuad, SHOW_SECONDS - 0.5f, "Plate"))
                .Add(AnimationTrack.Scale(new Vector2(0.8f, 0.8f), Vector2.One, 0.4f, Ease.OutBack))
                .Add(AnimationTrack.Alpha(1f, 0f, 0.5f, Ease.InQuad, SHOW_SECONDS - 0.5f))
                .CallOnEnd(nameof(ShortMessage.OnAnimationEnd)));
            animator.DefaultClip = "Show";
        }
        return view;
    }
}

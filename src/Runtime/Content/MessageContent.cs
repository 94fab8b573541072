using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>The message view of a gameplay scene with one short message per chart message.</summary>
public static class MessageContent
{
    public const float SHOW_SECONDS = 2.4f;
    public const float SIZE = 0.42f;
    /// <summary>
    /// High over the dot, clear of the pause screen's big countdown digits in the middle, and still under the
    /// HUD when the camera starts a run at the bottom of its travel.
    /// </summary>
    public const float Y = 3.2f;
    /// <summary>
    /// A message is at most this wide (its text is made smaller to fit), so with the pop of its entrance it
    /// stays inside the part of the field that is always on screen.
    /// </summary>
    public const float MAX_WIDTH = 4.2f;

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
            var animator = go.AddComponent<Animator>();
            animator.AddClip(new AnimationClip("Show", SHOW_SECONDS)
                .Add(AnimationTrack.Alpha(0f, 1f, 0.3f, Ease.OutQuad))
                .Add(AnimationTrack.Scale(new Vector2(0.8f, 0.8f), Vector2.One, 0.4f, Ease.OutBack))
                .Add(AnimationTrack.Alpha(1f, 0f, 0.5f, Ease.InQuad, SHOW_SECONDS - 0.5f))
                .CallOnEnd(nameof(ShortMessage.OnAnimationEnd)));
            animator.DefaultClip = "Show";
        }
        return view;
    }
}

using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// Opens message boxes in the scene it belongs to and keeps the list of boxes on display. What a box
/// shows travels through the game manager's pending-box slot, which the box reads when it starts.
/// </summary>
public class MessageBoxManager : Component
{

    /// <summary>The manager created last in <paramref name="engine"/>'s game; it may name a manager whose scene is gone.</summary>
    public static MessageBoxManager? Of(Engine engine) => GameContext.Of(engine).MessageBoxes;

    /// <summary>The manager created last in <paramref name="engine"/>'s game if it still exists, else null.</summary>
    public static MessageBoxManager? LiveOf(Engine engine) => Of(engine) is var boxes && EngineObject.Alive(boxes) ? boxes : null;

    [Setting] private GameObject? msgBox;
    private readonly List<MessageBoxUI> loadedMsgBoxes = new();

    /// <summary>The box template that <see cref="Open"/> clones.</summary>
    public GameObject? MsgBox
    {
        get => msgBox;
        set => msgBox = value;
    }

    /// <summary>Boxes that have started and not yet closed, in order of starting.</summary>
    public IReadOnlyList<MessageBoxUI> LoadedMsgBoxes => loadedMsgBoxes;

    protected override void Awake() => GameContext.Of(Engine).MessageBoxes = this;

    /// <summary>
    /// Stores the box's info and callback in the pending slots (replacing the earlier callback, even with
    /// none) and clones the template into the current scene. The box shows the info from its first frame.
    /// </summary>
    public MessageBoxUI? Open(string title, string content, MessageBoxType type, Action<MessageBoxResult>? OnResult = null)
    {
        var gm = Persistent.Of(Engine).GameManager;
        gm.MessageBox = new MessageBoxInfo { Title = title, Content = content, Type = type };
        gm.OnResultReceived = OnResult;
        if (msgBox == null)
        {
            Log.Warning($"{this}: has no box template; nothing opened");
            return null;
        }
        // No box while the scene is being torn down.
        var box = Engine.Instantiate(msgBox);
        return box != null ? box.GetComponent<MessageBoxUI>() : null;
    }

    /// <summary>Takes a box down with the result Ok (how openers close a box that has no buttons).</summary>
    public void Close(MessageBoxUI box) => box.Close(MessageBoxResult.Ok);

    public void Register(MessageBoxUI box) => loadedMsgBoxes.Add(box);

    /// <summary>Removing a box that is not in the list does nothing.</summary>
    public void Unregister(MessageBoxUI box) => loadedMsgBoxes.Remove(box);
}

/*
 * Gathers the ShortMessage components beneath it in Awake, hides them and keeps their beats in a
 * list parallel to the array. A caller compares CurrentOrder with its own clock and calls
 * SpawnMessage once that beat is due, which moves the cursor on. Nothing sorts the messages, so
 * they appear in the order they were found.
 */
using System.Collections.Generic;
using Korvan.AMVC;

namespace Lumora.Runtime.Gameplay;

/// <summary>Shows the chart's short messages when the schedulers say they are due.</summary>
public class MessageView : View<GameplayApplication>
{
    public const float NO_MORE_MESSAGES = 1e9f;

    private ShortMessage[] messages = System.Array.Empty<ShortMessage>();
    private int currentMessage;
    private readonly List<float> orders = new();

    public IReadOnlyList<float> Orders => orders;

    protected override void Awake()
    {
        var found = new List<ShortMessage>();
        GameObject.GetComponentsInChildren(found);
        var own = GetComponent<ShortMessage>();
        // Left in the list, a ShortMessage on this same object would make the loop below
        // deactivate the view itself.
        if (own != null) found.Remove(own);
        messages = found.ToArray();
        foreach (var m in messages)
        {
            orders.Add(m.AppearAtOrder);
            m.GameObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        foreach (var m in messages) if (m != null) m.GameObject.SetActive(false);
        currentMessage = 0;
    }

    public float CurrentOrder() => currentMessage < orders.Count ? orders[currentMessage] : NO_MORE_MESSAGES;

    public void SpawnMessage()
    {
        if (currentMessage >= messages.Length) return;
        // Messages on one beat go together: with orders 8, 8, 12 and the cursor at 0, both 8s show
        // and the cursor lands on 2.
        int i = currentMessage;
        Show(i);
        while (i + 1 < messages.Length && orders[i + 1] == orders[i]) Show(++i);
        currentMessage = i + 1;
    }

    private void Show(int i)
    {
        if (messages[i] != null) messages[i].GameObject.SetActive(true);
    }
}

/*
 * Checks how UI events reach their listeners, both persistent ones, bound to a component by method
 * name, and runtime ones, added as delegates. The tests raise events through real pointer clicks
 * on cloned buttons, through a toggle, and by calling Invoke on an event they build themselves.
 * Each scene is built in a callback that runs when the scene loads, so the captured components are
 * null until Load returns. Results are read from a counter or recorder component and from the
 * engine's log, where listener failures end up.
 */
using System.Numerics;
using Lumora.Platform;
using Engine = Lumora.Platform.Engine;
using Xunit;

namespace Game.Tests.Platform.UI;

public class UIEventTests
{
    /// <summary>
    /// Target for listeners bound by name. Its list keeps the order of calls, so one comparison
    /// checks both which methods ran and when.
    /// </summary>
    private sealed class Recorder : Component
    {
        [NotSetting] public List<string> Calls = new();

        public void Ping() => Calls.Add("ping");
        /// <summary>
        /// Private, so a listener can reach it only by name. A bool prints with a capital letter,
        /// hence "value True" in the expected list.
        /// </summary>
        private void Value(bool on) => Calls.Add("value " + on);
        private void Throw() => throw new InvalidOperationException("listener fault");
    }

    [Fact]
    public void Cloned_template_buttons_call_their_own_clone_and_drop_runtime_listeners()
    {
        using var ui = new UIHarness();
        GameObject? canvas = null;
        ui.Scene("S", e => canvas = UIHarness.Canvas(e).GameObject);
        ui.Load("S");
        int runtimeCalls = 0;
        var template = ui.Engine.CreateTemplate("Row", root =>
        {
            root.AddComponent<UIRect>().StretchWidth(0, 100);
            var counter = root.AddComponent<ClickCounter>();
            var button = UIHarness.Button(root, "Button", new Vector2(200, 80));
            // The target sits inside the template itself, which lets each clone's button point at
            // the counter of its own row.
            button.OnClick.AddPersistentListener(counter, "Bump");
            button.OnClick.AddListener(() => runtimeCalls++);
        });

        Assert.NotNull(canvas);
        var first = ui.Engine.Instantiate(template, canvas.Transform).Must();
        var second = ui.Engine.Instantiate(template, canvas.Transform).Must();
        // Both rows start as 100-pixel bars at the top of the canvas. Moving this one down 300
        // puts it at y 300 to 400 with its button centred on (270, 350), so a click can hit only
        // one row.
        second.GetComponent<UIRect>().Must().AnchoredPosition = new Vector2(0, 300);

        ui.Click(270, 350);   // the second row's button
        ui.Click(270, 350);
        ui.Click(270, 50);    // the first row's button

        Assert.Equal(1, first.GetComponent<ClickCounter>().Must().Count);
        Assert.Equal(2, second.GetComponent<ClickCounter>().Must().Count);
        // The template keeps its own counter, so a clone still bound to the template's component
        // would show up here as well.
        Assert.Equal(0, template.GetComponent<ClickCounter>().Must().Count);
        Assert.Equal(0, runtimeCalls);
        var cloneButton = second.GetComponentInChildren<UIButton>().Must();
        Assert.Same(second.GetComponent<ClickCounter>(), cloneButton.OnClick.GetPersistentTarget(0));
        Assert.Equal(0, cloneButton.OnClick.ListenerCount);
    }

    [Fact]
    public void Persistent_listeners_run_first_then_runtime_in_order_and_a_fault_does_not_stop_the_rest()
    {
        using var ui = new UIHarness();
        Recorder? recorder = null;
        ui.Scene("S", e => recorder = new GameObject(e, "R").AddComponent<Recorder>());
        ui.Load("S");
        var order = new List<string>();
        var evt = new UIEvent();
        // A named function rather than a lambda, because RemoveListener needs a delegate equal to
        // the one that was added.
        void Second() => order.Add("runtime 2");
        evt.AddListener(() => order.Add("runtime 1"));
        evt.AddListener(Second);
        evt.AddListener(() => { order.Add("runtime 3"); evt.RemoveListener(Second); });
        Assert.NotNull(recorder);
        evt.AddPersistentListener(recorder, "Throw");
        evt.AddPersistentListener(recorder, "Ping");
        // Recorder has no method of this name. The binding is accepted here and the failure is
        // logged only when the event is invoked.
        evt.AddPersistentListener(recorder, "Missing");

        evt.Invoke(ui.Engine.Log);
        Assert.Equal(new[] { "runtime 1", "runtime 2", "runtime 3" }, order);
        Assert.Equal(new[] { "ping" }, recorder.Calls);
        var errors = ui.Engine.Log.Recent.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // One error for the method that threw and one for the name that was not found, in the
        // order the listeners were added.
        Assert.Equal(2, errors.Count);
        Assert.Contains("listener fault", errors[0]);
        Assert.Contains("Missing", errors[1]);

        evt.Invoke(ui.Engine.Log);   // the third listener removed the second during the first call
        Assert.Equal(new[] { "runtime 1", "runtime 2", "runtime 3", "runtime 1", "runtime 3" }, order);
        evt.RemoveAllListeners();
        evt.Invoke(ui.Engine.Log);
        // The three entries of the first call plus the two of the second; the third call adds
        // none.
        Assert.Equal(5, order.Count);
        Assert.Equal(3, recorder.Calls.Count);   // persistent listeners stay
    }

    [Fact]
    public void A_failing_listener_is_logged_by_the_game_of_the_control_that_raised_it()
    {
        using var own = new UIHarness();
        UIToggle? toggle = null;
        own.Scene("S", e => toggle = new GameObject(e, "T").AddComponent<UIToggle>());
        own.Load("S");
        Assert.NotNull(toggle);
        toggle.OnValueChanged.AddListener(_ => throw new InvalidOperationException("listener fault"));
        // Another game made later is the one entered here; the toggle's failure is still its own game's.
        using var other = new UIHarness();
        Assert.Same(other.Engine, Engine.Current);

        // The exception must not escape this call, or the test would end before it reads the logs.
        toggle.SetIsOn(true);

        Assert.Contains(own.Engine.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("listener fault"));
        Assert.DoesNotContain(other.Engine.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Value_event_passes_its_value_to_persistent_methods_that_take_it()
    {
        using var ui = new UIHarness();
        Recorder? recorder = null;
        ui.Scene("S", e => recorder = new GameObject(e, "R").AddComponent<Recorder>());
        ui.Load("S");
        var evt = new UIEvent<bool>();
        evt.AddPersistentListener(recorder.Must(), "Value");
        // Ping takes no parameter, yet it is bound to the same event and is called without the
        // value.
        evt.AddPersistentListener(recorder, "Ping");

        evt.Invoke(true, ui.Engine.Log);

        Assert.Equal(new[] { "value True", "ping" }, recorder.Calls);
    }
}

using System.Collections;
using System.Numerics;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// A message box on display. On its first frame it shows the pending info of the game manager; closing
/// plays the "Close" animation, waits half a second, hands the result to the pending callback and goes.
/// </summary>
public class MessageBoxUI : Component
{
    public const float CLOSE_SECONDS = 0.5f;
    public const string CLOSE_TRIGGER = "Close";
    public const string SOUND = "fx-dialog-open";

    public UIText? Title;
    public UIText? Content;
    public GameObject? OkButton;
    public GameObject? NoButton;
    /// <summary>Optional: shown instead of the buttons while a box that has none waits for its opener.</summary>
    public GameObject? Busy;

    private Animator? animator;
    private MessageBoxManager? manager;
    private bool closing;

    public bool IsClosing => closing;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Start()
    {
        manager = MessageBoxManager.Of(Engine);
        if (EngineObject.Alive(manager)) manager.Register(this);
        else Log.Warning($"{this}: no message box manager exists; the box is shown but not listed");

        var info = Persistent.Of(Engine).GameManager.MessageBox ?? new MessageBoxInfo();
        if (Title != null) Title.Text = info.Title ?? "";
        if (Content != null) Content.Text = info.Content ?? "";
        bool ok = info.Type != MessageBoxType.NoButton;
        bool no = info.Type == MessageBoxType.YesNo;
        if (OkButton != null)
        {
            OkButton.SetActive(ok);
            // The template places OK beside No; alone it belongs in the middle.
            var rect = OkButton.GetComponent<UIRect>();
            if (ok && !no && rect != null) rect.AnchoredPosition = new Vector2(0f, rect.AnchoredPosition.Y);
        }
        if (NoButton != null) NoButton.SetActive(no);
        if (Busy != null) Busy.SetActive(!ok && !no);
        // Escape answers No when there is a No, and closes a box with only OK as OK would.
        var canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            var way = no ? NoButton : ok ? OkButton : null;
            canvas.CancelButton = way != null ? way.GetComponent<UIButton>() : null;
        }
        PlaySound();
    }

    public void Close(MessageBoxResult result)
    {
        Persistent.Of(Engine).GameManager.MessageResult = result;
        closing = true;
        StartRoutine(Closing(result));
    }

    public void Close(int result) => Close((MessageBoxResult)result);

    // Button targets: persistent listeners call methods without arguments. A second press while the box
    // fades out is ignored, so a double tap cannot deliver the answer twice.
    public void CloseOk() { if (!closing) Close(2); }

    public void CloseNo() { if (!closing) Close(1); }

    private IEnumerator Closing(MessageBoxResult result)
    {
        if (animator != null) animator.SetTrigger(CLOSE_TRIGGER);
        PlaySound();
        yield return Wait.Seconds(CLOSE_SECONDS);
        try { Persistent.Of(Engine).GameManager.OnMessageResultReceived(result); }
        finally
        {
            // A callback that throws is logged by the routine; the box must still go. A manager created
            // since the box started is now the instance, so the one it joined is told as well.
            var latest = MessageBoxManager.LiveOf(Engine);
            if (latest != null) latest.Unregister(this);
            if (EngineObject.Alive(manager)) manager.Unregister(this);
            Destroy(GameObject);
        }
    }

    private void PlaySound() => Persistent.Of(Engine).PlaySfx(SOUND);
}

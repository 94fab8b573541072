using System;
using Lumora.Platform;
using Lumora.Runtime.Hub;

namespace Lumora.Runtime.Screens;

/// <summary>
/// The settings' sign-in to the hub: a name and a password typed into their fields (a click picks the field), then
/// Sign in; once signed in it says so and offers Sign out. The password is shown as dots, kept only until the hub
/// answers, and never logged. Without a hub the row only says the game is offline.
/// </summary>
public sealed class HubSignInRow : Component
{
    public const int MAX_TYPED = 128;
    public UIText? StatusText;
    public UIText? NameText;
    public UIText? PasswordText;
    public UIButton? NameField;
    public UIButton? PasswordField;
    public UIButton? SignButton;

    /// <summary>The field typing goes into: 0 the name, 1 the password.</summary>
    public int Focus { get; private set; } = -1;
    public string TypedName { get; private set; } = "";
    private string password = "";
    private bool waiting;
    private string? problem;

    protected override void Start() => Show();

    public void PickName() => Focus = 0;
    public void PickPassword() => Focus = 1;

    public void SignInOrOut()
    {
        var link = HubLink.Of(Engine);
        if (waiting || link.Client == null) return;
        if (link.SignIn != null)
        {
            link.SignOut();
            problem = null;
            Show();
            return;
        }
        if (TypedName.Length == 0 || password.Length == 0) { problem = "Type a name and a password first"; Show(); return; }
        waiting = true;
        string typed = password;
        password = "";
        Show();
        link.BeginSignIn(TypedName, typed, error =>
        {
            waiting = false;
            problem = error;
            Show();
        });
    }

    protected override void Update()
    {
        if (Focus < 0 || HubLink.Of(Engine).SignIn != null) return;
        var input = Engine.Input;
        string text = Focus == 0 ? TypedName : password;
        string before = text;
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        foreach (char c in input.TypedText)
            if (!char.IsControl(c) && text.Length < MAX_TYPED && (Focus == 1 || char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) text += c;
        if (input.GetKeyDown(Key.Tab)) Focus = 1 - Focus;
        if (text == before) return;
        if (Focus == 0) TypedName = text; else password = text;
        Show();
    }

    private void Show()
    {
        var link = HubLink.Of(Engine);
        bool online = link.Client != null, signed = link.SignIn != null;
        string status = !online ? HubLink.OFFLINE : waiting ? "Signing in…" : HubSession.Shown(link.SignIn);
        if (problem != null && !signed) status = problem;
        if (StatusText != null) StatusText.Text = status;
        if (NameText != null) NameText.Text = TypedName.Length > 0 ? TypedName : "Name";
        if (PasswordText != null) PasswordText.Text = password.Length > 0 ? new string('•', password.Length) : "Password";
        if (NameField != null) NameField.GameObject.SetActive(online && !signed);
        if (PasswordField != null) PasswordField.GameObject.SetActive(online && !signed);
        if (SignButton != null)
        {
            SignButton.GameObject.SetActive(online);
            var label = SignButton.GetComponentInChildren<UIText>();
            if (label != null) label.Text = signed ? "Sign out" : "Sign in";
        }
    }
}

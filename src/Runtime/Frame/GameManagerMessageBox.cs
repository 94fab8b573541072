using System;
using Korvan.Utils;

namespace Lumora.Runtime.Frame;

/// <summary>The one pending message-box slot through which any screen shows a box.</summary>
public partial class GameManager
{
    public MessageBoxInfo? MessageBox;
    public MessageBoxResult MessageResult = MessageBoxResult.Cancel;
    public Action<MessageBoxResult>? OnResultReceived;

    public void OnMessageResultReceived(MessageBoxResult result)
    {
        if (OnResultReceived != null) OnResultReceived(result);
    }
}

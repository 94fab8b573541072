namespace Korvan.Utils
{
    /// <summary>What the next message box shows: title, text and buttons.</summary>
    public class MessageBoxInfo
    {
        public string? Title;
        public string? Content;
        public MessageBoxType Type = MessageBoxType.OkButton;
    }
}

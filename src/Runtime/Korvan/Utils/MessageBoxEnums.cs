/*
 * Button choices and answers of a message box; an unset result reads as Cancel.
 */
namespace Korvan.Utils
{
    public enum MessageBoxType { OkButton = 0, YesNo = 1, YesNoCancel = 2, NoButton = 3 }

    public enum MessageBoxResult { Cancel = 0, No = 1, Ok = 2 }
}

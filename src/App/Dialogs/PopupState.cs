/*
 * Names a popup's stages; Opened is zero, hence the default value.
 */
namespace App.Dialogs;

public enum PopupState
{
    Opened = 0,
    Closing = 1,
    Closed = 2,
}

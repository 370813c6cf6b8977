namespace App.Dialogs;

/// <summary>Where a dialog is in its life: shown and waiting, answered, gone.</summary>
public enum DialogState
{
    Opened = 0,
    Closing = 1,
    Closed = 2,
}

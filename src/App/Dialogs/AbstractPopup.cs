
namespace App.Dialogs;

/// <summary>
/// Base of the popups (e-mail login, connect e-mail, forgot password): a card above the current
/// screen that the back button or its close control takes away. Subclasses put their content on
/// <see cref="ModalOverlay.Card"/> and size it in <see cref="LayoutContent"/>. Made from the
/// template "Popups/" + the class name.
/// </summary>
public abstract class AbstractPopup : ModalOverlay
{
    protected AbstractPopup(string? name = null) : base(name ?? "Popup")
    {
    }

    public PopupState state { get; protected set; } = PopupState.Opened;

    /// <summary>Makes a copy of the template "Popups/" + the name of <typeparamref name="T"/> above the current screen.</summary>
    public static T? LoadPopup<T>() where T : AbstractPopup => OverlayPlacement.Instantiate<T>("Popups/" + typeof(T).Name);

    /// <summary>Takes the popup away (it fades out, then is removed).</summary>
    public virtual void OnClickClose()
    {
        state = PopupState.Closing;
        Close();
    }

    public override void BackButtonClick() => OnClickClose();

    protected override void OnDestroy()
    {
        state = PopupState.Closed;
        base.OnDestroy();
    }

    /// <summary>Nothing of the base layout changes; subclasses add what theirs depends on.</summary>
    protected override string LayoutSignature() => "";
}

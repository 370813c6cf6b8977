using Engine.UI;

namespace App.Screens;

/// <summary>
/// A full-size screen. It joins the back-button listeners when it starts (after every object of
/// the scene has been created, so the controller exists) and leaves them when it is destroyed.
/// </summary>
public class Screen : Widget
{
    public Screen(ScreenType screenType, string? name = null) : base(name ?? screenType.ToString())
    {
        this.screenType = screenType;
        Stretch();
        BlocksInput = true;
    }

    public ScreenType screenType { get; }

    protected override void Start()
    {
        base.Start();
        BackButtonController.instance?.RegisterBackButtonListener(this, BackButtonClick, -1);
    }

    protected override void OnDestroy()
    {
        BackButtonController.instance?.UnregisterBackButtonListener(this);
        base.OnDestroy();
    }

    /// <summary>What the back button does while this screen is the top listener; nothing here.</summary>
    public virtual void BackButtonClick()
    {
    }
}

using Engine.UI;
using SkiaSharp;

namespace App.Screens.Forms;

/// <summary>A caption above a one-line text field; optionally a show-password button or an error
/// marker inside the field's right edge.</summary>
public sealed class LabelledField : Widget
{
    public const float Height = CaptionHeight + Gap + Theme.InputHeight;
    private const float CaptionHeight = 20;
    private const float Gap = 6;
    private const float TrailingRoom = 52;

    public LabelledField(string caption, string? name = null) : base(name)
    {
        Caption = AddChild(new Label(caption, "caption")
        {
            FontSize = Theme.FontSmall,
            Color = Theme.TextSecondary,
            Weight = Engine.Text.FontWeight.SemiBold,
        });
        Caption.Row(0, CaptionHeight);
        Input = AddChild(new FormInput("input"));
        Input.Row(CaptionHeight + Gap, Theme.InputHeight);
    }

    public Label Caption { get; }

    public FormInput Input { get; }

    /// <summary>The eye button of a password field, when <see cref="AddShowPassword"/> made one.</summary>
    public IconButton? ShowPasswordButton { get; private set; }

    /// <summary>The error marker, when <see cref="AddErrorMarker"/> made one (hidden until shown).</summary>
    public IconView? ErrorMarker { get; private set; }

    public IconButton AddShowPassword(SKColor iconColor)
    {
        Input.IsPassword = true;
        Input.PaddingRight = TrailingRoom;
        ShowPasswordButton = Input.AddChild(new IconButton(Icons.Eye, iconColor, "showPassword"));
        ShowPasswordButton.Center(44, 44, 1, 0.5f, dx: -28);
        return ShowPasswordButton;
    }

    public IconView AddErrorMarker()
    {
        Input.PaddingRight = TrailingRoom;
        ErrorMarker = Input.AddChild(new IconView(ErrorIcon, "inputFieldError") { Color = Theme.Danger, StrokeWidth = 2.2f });
        ErrorMarker.Center(22, 22, 1, 0.5f, dx: -26);
        ErrorMarker.SetActive(false);
        return ErrorMarker;
    }

    /// <summary>A circled exclamation mark.</summary>
    public static SKPath ErrorIcon { get; } = SKPath.ParseSvgPathData(
        "M21 12 A9 9 0 1 1 3 12 A9 9 0 1 1 21 12 Z M12 7.5 V13 M12 16.4 V16.5") ?? new SKPath();
}

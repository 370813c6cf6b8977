using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using SkiaSharp;

namespace App.Dialogs;

/// <summary>
/// Makes the links of a rich-text label open in the system browser: the link id is the address.
/// A link shows its state in colour: hovered, pressed, used (clicked before), used and hovered,
/// used and pressed. Add it as a child of the label (or use <see cref="Attach"/>); a release off
/// the pressed link opens nothing.
/// </summary>
public sealed class HyperlinkHandler : SceneObject
{
    public static readonly SKColor Hovered = new(0, 89, 255, 255);
    public static readonly SKColor Pressed = new(0, 0, 183, 255);
    public static readonly SKColor Used = new(255, 0, 255, 255);
    public static readonly SKColor UsedHovered = new(253, 94, 253, 255);
    public static readonly SKColor UsedPressed = new(207, 0, 207, 255);

    public static readonly LinkColors Colors = new(Hovered, Pressed, Used, UsedHovered, UsedPressed);

    private RichTextLabel? label;

    public HyperlinkHandler() : base(nameof(HyperlinkHandler))
    {
    }

    /// <summary>The label whose links this handler opens (its parent).</summary>
    public RichTextLabel? Label => label;

    public static HyperlinkHandler Attach(RichTextLabel label)
    {
        ArgumentNullException.ThrowIfNull(label);
        return label.Children.OfType<HyperlinkHandler>().FirstOrDefault() ?? label.AddChild(new HyperlinkHandler());
    }

    protected override void Awake()
    {
        label = Parent as RichTextLabel ?? throw new InvalidOperationException("A hyperlink handler belongs on a rich-text label.");
        label.LinkColors = Colors;
    }

    protected override void OnEnable()
    {
        if (label is not null) label.LinkClicked += Open;
    }

    protected override void OnDisable()
    {
        if (label is not null) label.LinkClicked -= Open;
    }

    private static void Open(string url) => AppServices.Current.OpenUrl(url);
}

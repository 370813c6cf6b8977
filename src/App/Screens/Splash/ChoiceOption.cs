using Engine.UI;
using SkiaSharp;

namespace App.Screens.Splash;

/// <summary>One state of a two-state choice, as a row: the chosen look (a filled mark, the accent
/// border; takes no presses) or the pickable look (an empty mark, hover and pressed states).</summary>
public sealed class ChoiceOption : Widget
{
    private readonly Label label;

    public ChoiceOption(string text, bool chosen, string? name = null) : base(name)
    {
        Chosen = chosen;
        label = AddChild(new Label(text, "label"));
    }

    /// <summary>This row shows the chosen state (and is not a button).</summary>
    public bool Chosen { get; }

    public string Text { get => label.Text; set => label.Text = value; }

    public override bool ReceivesPointer => !Chosen;

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
    }
}

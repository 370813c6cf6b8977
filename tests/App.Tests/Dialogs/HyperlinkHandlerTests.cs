/*
 * Tests a rich text label whose links open in the system browser and change colour with hover,
 * press and use. The constructor places a label with two links on a page, attaches the handler and
 * steps one frame so that the link rectangles can be read. Tests queue pointer events, step the
 * host to process them, and then read the recorded addresses or count pixels in a fresh rendering.
 */
using App.Dialogs;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using SkiaSharp;

namespace App.Tests.Dialogs;

public sealed class HyperlinkHandlerTests : IDisposable
{
    private const string Terms = "https://korvali.example/terms";
    private const string Privacy = "https://korvali.example/privacy";

    private readonly HeadlessHost host = new();
    private readonly RichTextLabel label;

    public HyperlinkHandlerTests()
    {
        // The form the start-up texts take after their link tags are filled in.
        label = new RichTextLabel($"Please read our <link=\"{Terms}\"><u>Terms of Service</u></link> and our <link=\"{Privacy}\"><u>Privacy Policy</u></link>.")
        {
            FontSize = 24,
        };
        label.SetFrame(20, 100, 500, 120);
        var panel = new Panel("page") { Background = Theme.Background };
        panel.Stretch();
        panel.AddChild(label);
        HyperlinkHandler.Attach(label);
        host.Scene.Add(panel);
        host.Step();
    }

    /// <summary>
    /// The headless host records addresses instead of opening a browser.
    /// </summary>
    private IReadOnlyList<string> Opened => host.RecordingServices!.OpenedUrls;

    [Fact]
    public void A_click_on_a_link_opens_its_id_in_the_system_browser()
    {
        // Links are numbered in text order, so 1 is the privacy link. Clicking it first shows that
        // the address follows the link hit and not the order of clicks.
        host.Click(LinkCentre(1).X, LinkCentre(1).Y);
        host.Step();
        Assert.Equal([Privacy], Opened);

        host.Click(LinkCentre(0).X, LinkCentre(0).Y);
        host.Step();
        Assert.Equal([Privacy, Terms], Opened);
        Assert.True(label.Links[0].IsVisited);
    }

    [Fact]
    public void A_press_released_elsewhere_or_a_click_beside_the_links_opens_nothing()
    {
        var link = LinkCentre(0);
        host.InputQueue.Enqueue(new PointerMoveEvent(link));
        host.InputQueue.Enqueue(new PointerDownEvent(link));
        // The label spans y 100 to 220, so 400 is well below it. Pressing on the link and
        // releasing there must not count as a click.
        host.InputQueue.Enqueue(new PointerMoveEvent(new SKPoint(link.X, 400)));
        host.InputQueue.Enqueue(new PointerUpEvent(new SKPoint(link.X, 400)));
        host.Step();
        var words = label.Bounds;
        // This point near the top left corner lies on the opening words, ahead of the first link.
        host.Click(words.Left + 5, words.Top + 10);
        host.Step();

        Assert.Empty(Opened);
        Assert.False(label.Links[0].IsVisited);
    }

    /// <summary>
    /// The last three values repeat the first three on a link that has already been clicked, since
    /// a used link has its own set of colours.
    /// </summary>
    public enum LinkPlay
    {
        Hover,
        Press,
        Leave,
        UseThenLeave,
        UseThenHover,
        UseThenPress,
    }

    public static TheoryData<LinkPlay, uint> Colours => new()
    {
        { LinkPlay.Hover, 0xFF0059FF },
        { LinkPlay.Press, 0xFF0000B7 },
        { LinkPlay.Leave, (uint)Theme.Link },
        { LinkPlay.UseThenLeave, 0xFFFF00FF },
        { LinkPlay.UseThenHover, 0xFFFD5EFD },
        { LinkPlay.UseThenPress, 0xFFCF00CF },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_link_is_drawn_in_the_colour_of_its_state(LinkPlay play, uint argb)
    {
        var on = LinkCentre(0);
        var away = new SKPoint(on.X, 500);
        if (play is LinkPlay.UseThenLeave or LinkPlay.UseThenHover or LinkPlay.UseThenPress)
        {
            // The click marks the link as used; moving away afterwards ends the hover, so the
            // state under test starts afresh.
            host.Click(on.X, on.Y);
            host.MovePointer(away.X, away.Y);
            host.Step();
        }
        switch (play)
        {
            case LinkPlay.Hover or LinkPlay.UseThenHover:
                host.MovePointer(on.X, on.Y);
                break;
            case LinkPlay.Press or LinkPlay.UseThenPress:
                host.InputQueue.Enqueue(new PointerMoveEvent(on));
                // No release follows, so the link is still held down when it is drawn.
                host.InputQueue.Enqueue(new PointerDownEvent(on));
                break;
            case LinkPlay.Leave:
                // The pointer rests on the link for one frame first; otherwise the test would only
                // see a link that was never hovered.
                host.MovePointer(on.X, on.Y);
                host.Step();
                host.MovePointer(away.X, away.Y);
                break;
        }
        host.Step();

        var expected = new SKColor(argb);
        Assert.True(CountPixels(label.GetLinkRects(0)[0], expected) > 20, $"Expected the link drawn in {expected}.");
        // The other link keeps its own colour.
        if (play != LinkPlay.Leave) Assert.Equal(0, CountPixels(label.GetLinkRects(1)[0], expected));
    }

    private SKPoint LinkCentre(int index)
    {
        // A link that wraps has more than one rectangle; the first is enough to hit it.
        var rect = label.GetLinkRects(index)[0];
        return new SKPoint(rect.MidX, rect.MidY);
    }

    private int CountPixels(SKRect area, SKColor colour)
    {
        using var bitmap = new SKBitmap(host.CanvasSize.Width, host.CanvasSize.Height);
        using (var canvas = new SKCanvas(bitmap)) host.DrawScene(canvas);
        var count = 0;
        for (var y = (int)area.Top; y < (int)area.Bottom; y++)
            for (var x = (int)area.Left; x < (int)area.Right; x++)
            {
                var p = bitmap.GetPixel(x, y);
                // The tolerance of 4 per channel allows for small rounding differences, while the
                // blended edges of the letters mostly fall outside it. The caller therefore asks
                // for more than 20 pixels and not for a filled area.
                if (Math.Abs(p.Red - colour.Red) <= 4 && Math.Abs(p.Green - colour.Green) <= 4 && Math.Abs(p.Blue - colour.Blue) <= 4) count++;
            }
        return count;
    }

    public void Dispose() => host.Dispose();
}

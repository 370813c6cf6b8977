/*
 * Builds a sample screen in code, brings it into a state worth looking at and saves it as two PNG
 * files under the repository's artifacts folder. The test adds a header and three cards to the
 * fixture's root, focuses the password field, types into it and shows a toast before taking the
 * pictures. Its checks are coarse: focus, file size and picture size, while the look itself is
 * left to the eye. Frames are given in canvas units for a width of 540, and a child's frame counts
 * from its parent's corner.
 */
using Engine.Text;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

/// <summary>Builds one sample screen with every widget and saves it, to be looked at.</summary>
public class UiKitScreenshotTests
{
    [Fact]
    public void The_sample_screen_of_every_widget_renders_to_a_png()
    {
        using var ui = new UiFixture();
        var parts = BuildSampleScreen(ui);
        ui.Step();

        // Focus the password field and type into it, so the caret and the bullets show.
        ui.Host.ClickOn("Password");
        ui.Host.TypeText("matchday2024");
        ui.Step();
        Toast.Show(ui.Root, "Press back again to exit");
        // Steps 100 ms past the fade-in, so the toast is fully visible in the picture.
        ui.Host.StepFor(Toast.FadeInMs + 100);

        // The path hangs on the repository root and not on the working directory, which depends on
        // how the tests are started.
        var path = Path.Combine(RepositoryRoot(), "artifacts", "screenshots", "ui-kit.png");
        ui.Host.SaveScreenshot(path);
        // The same frame as a HiDPI window would draw it.
        ui.Host.SaveScreenshot(Path.ChangeExtension(path, null) + "@2x.png", scale: 2);

        Assert.True(parts.Password.IsFocused);
        // A blank or nearly blank screen would compress to far less, so the size is a cheap sign
        // that something was drawn.
        Assert.True(new FileInfo(path).Length > 10_000);
        using var saved = SKBitmap.Decode(path);
        // At the default scale one canvas unit is one pixel, so the picture must have the canvas's
        // size.
        Assert.Equal(ui.Host.CanvasSize.Width, saved.Width);
        Assert.Equal(ui.Host.CanvasSize.Height, saved.Height);
    }

    /// <summary>
    /// Hands back the one widget the test checks afterwards; the rest of the screen is only drawn.
    /// </summary>
    private sealed record SampleParts(TextInput Password);

    /// <summary>
    /// Adds the widgets from top to bottom. The cards sit at y 110 to 482, 496 to 696 and 710 to
    /// 942, which leaves 14 units between them, so a change to one card's height means moving those
    /// below it.
    /// </summary>
    private static SampleParts BuildSampleScreen(UiFixture ui)
    {
        const float margin = 20;
        const float pad = 20;
        var glow = ui.Add(new Panel("HeaderGlow") { Background = new SKColor(0x16, 0x2A, 0x55), GradientBottom = Theme.Background });
        glow.Row(0, 220);

        ui.Add(new Label("Matchday", "Title") { FontSize = Theme.FontDisplay, Weight = FontWeight.Bold }).SetFrame(margin, 26, 400, 44);
        ui.Add(new Label("Sign in to manage your club", "Subtitle") { FontSize = 15, Color = Theme.TextSecondary }).SetFrame(margin, 74, 400, 22);
        var crest = ui.Add(new ImageView("Crest") { CornerRadius = 16 });
        // Places the crest's right edge on the margin: 540 - 20 - 60 gives x 460.
        crest.SetFrame(540 - margin - 60, 26, 60, 60);
        crest.LoadBytes(CrestPng());

        // Log-in card: inputs, buttons, consent text with links.
        var login = ui.Add(Panel.Card("LoginCard"));
        login.SetFrame(margin, 110, 540 - margin * 2, 372);
        // The content width inside a card: 540 less two margins and two pads of 20 is 460.
        var inner = 540 - margin * 2 - pad * 2;
        login.AddChild(new Label("Log in") { FontSize = Theme.FontTitle, Weight = FontWeight.Bold }).SetFrame(pad, 20, inner, 30);
        login.AddChild(new TextInput("Email") { Placeholder = "E-mail address" }).SetFrame(pad, 62, inner, Theme.InputHeight);
        // The right padding of 56 stops the text before the eye button, which begins 50 units from
        // the field's right edge.
        var password = login.AddChild(new TextInput("Password") { Placeholder = "Password", IsPassword = true, PaddingRight = 56 });
        password.SetFrame(pad, 124, inner, Theme.InputHeight);
        login.AddChild(new Button("", ButtonStyle.Ghost, "ShowPassword") { VectorIcon = Icons.Eye, TextColor = Theme.TextSecondary })
            .SetFrame(pad + inner - 50, 126, 48, 48);
        login.AddChild(new Button("Log in", ButtonStyle.Primary, "LogIn")).SetFrame(pad, 192, inner, Theme.ButtonHeight);
        // Two buttons side by side with a gap of 12: (460 - 12) / 2 is 224 each. The settings card
        // uses the same value for its pair.
        var half = (inner - 12) / 2;
        login.AddChild(new Button("Create account", ButtonStyle.Secondary, "Create") { VectorIcon = Icons.Plus })
            .SetFrame(pad, 256, half, 48);
        login.AddChild(new Button("Forgot password?", ButtonStyle.Ghost, "Forgot")).SetFrame(pad + half + 12, 256, half, 48);
        // One link has its address in quotes and the other has not, and one is styled by name
        // while the other is underlined, so both ways of writing them are drawn.
        login.AddChild(new RichTextLabel(
            "By continuing you accept our <link=https://example.com/tos><style=\"Link\">Terms of Service</style></link>" +
            " and the <link=\"https://example.com/privacy\"><u>Privacy Policy</u></link>. <b>Fair play</b> applies.", "Consent")
        {
            FontSize = Theme.FontSmall,
            Color = Theme.TextSecondary,
            Align = TextAlign.Center,
        }).SetFrame(pad, 318, inner, 40);

        // Settings card: switches, a danger and a disabled button.
        var settings = ui.Add(Panel.Card("SettingsCard"));
        settings.SetFrame(margin, 496, 540 - margin * 2, 200);
        // The first row's switch ends at y 64, the divider lies at 68 and the second row's switch
        // starts at 76, so the rows stay clear of the line.
        AddSwitchRow(settings, 10, "Music", "Match-day soundtrack", true, inner, pad);
        settings.AddChild(new Panel("Divider") { Background = Theme.Border }).SetFrame(pad, 68, inner, 1);
        AddSwitchRow(settings, 70, "Notifications", "Kick-off reminders", false, inner, pad);
        settings.AddChild(new Button("Disconnect", ButtonStyle.Danger, "Disconnect")).SetFrame(pad, 136, half, 48);
        settings.AddChild(new Button("Unavailable", ButtonStyle.Secondary, "Disabled") { Interactable = false })
            .SetFrame(pad + half + 12, 136, half, 48);

        // Saved accounts: a scroll list of rows and a spinner.
        var accounts = ui.Add(Panel.Card("AccountsCard"));
        accounts.SetFrame(margin, 710, 540 - margin * 2, 232);
        accounts.AddChild(new Label("Saved accounts") { FontSize = Theme.FontBodyLarge, Weight = FontWeight.Bold }).SetFrame(pad, 16, 300, 26);
        accounts.AddChild(new Spinner("Refreshing") { Thickness = 3 }).SetFrame(pad + inner - 24, 17, 24, 24);
        var list = accounts.AddChild(new ScrollList("AccountList") { Spacing = 8 });
        // The list is 6 units wider than the content on both sides, and its inner padding of 6
        // brings the rows back in line with the rest of the card.
        list.SetFrame(pad - 6, 54, inner + 12, 166);
        list.PaddingX = 6;
        (string Name, string Mail, int Level)[] people =
        [
            ("Coach Rivera", "rivera@fc-example.com", 27),
            ("Dana Okafor", "dana.okafor@example.org", 14),
            ("Guest manager", "Anonymous account", 3),
            ("Sam Lindqvist", "sam@example.net", 41),
        ];
        // Four rows of 64 with three gaps of 8 need 280 units, more than the list's 166, so it has
        // something to scroll.
        foreach (var (name, mail, level) in people) list.AddItem(AccountRow(name, mail, level), 64);

        return new SampleParts(password);
    }

    /// <summary>
    /// Adds a title, a detail line and a switch, with `top` as the row's upper edge inside the
    /// card. The labels are 80 narrower than the row and the switch takes those 80, so text cannot
    /// run under it.
    /// </summary>
    private static void AddSwitchRow(Panel card, float top, string title, string detail, bool on, float width, float pad)
    {
        card.AddChild(new Label(title) { Weight = FontWeight.SemiBold }).SetFrame(pad, top + 10, width - 80, 22);
        card.AddChild(new Label(detail) { FontSize = Theme.FontCaption, Color = Theme.TextSecondary }).SetFrame(pad, top + 33, width - 80, 18);
        card.AddChild(new Toggle(on, title + "Toggle")).SetFrame(pad + width - 80, top + 6, 80, 48);
    }

    /// <summary>
    /// Builds a row without placing it; the list gives it its position and height. The badge of 40
    /// with 12 above it is centred only at the row height of 64 that the caller passes.
    /// </summary>
    private static Panel AccountRow(string name, string mail, int level)
    {
        var row = new Panel(name) { Background = Theme.SurfaceRaised, CornerRadius = Theme.RadiusMedium };
        var badge = row.AddChild(new Panel("Level") { Background = Theme.Primary.WithAlpha(0x26), CornerRadius = Theme.RadiusPill, BorderColor = Theme.Primary.WithAlpha(0x90), BorderWidth = 1.5f });
        badge.SetFrame(12, 12, 40, 40);
        // The label fills the badge and centres its text both ways, so one and two digits need no
        // positions of their own.
        badge.AddChild(new Label(level.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            Weight = FontWeight.Bold,
            FontSize = 15,
            Color = Theme.Primary,
            Align = TextAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
        }).Stretch();
        row.AddChild(new Label(name) { Weight = FontWeight.SemiBold, Wrap = false }).SetFrame(66, 13, 300, 22);
        row.AddChild(new Label(mail) { FontSize = Theme.FontCaption, Color = Theme.TextSecondary, Wrap = false }).SetFrame(66, 35, 300, 18);
        var chevron = row.AddChild(new IconView(Icons.ChevronRight) { Color = Theme.TextMuted });
        // Both anchors are the same point, the middle of the right edge, so the offsets alone set
        // the size: 20 by 20, ending 16 from the edge. The arrow stays there whatever the row's
        // width.
        chevron.AnchorMin = chevron.AnchorMax = new SKPoint(1, 0.5f);
        chevron.OffsetMin = new SKPoint(-36, -10);
        chevron.OffsetMax = new SKPoint(-16, 10);
        return row;
    }

    // A small club crest drawn on the spot, so the image view has a real picture to decode.
    private static byte[] CrestPng()
    {
        // Drawn at 120 pixels for a view of 60 units, which gives the double-scale screenshot one
        // picture pixel per output pixel.
        using var surface = SKSurface.Create(new SKImageInfo(120, 120));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        Shapes.FillVerticalGradient(canvas, new SKRect(0, 0, 120, 120), 30, new SKColor(0x2E, 0xD4, 0x7A), new SKColor(0x12, 0x7A, 0x4A));
        using var stripe = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(0x30) };
        canvas.DrawRect(new SKRect(48, 0, 72, 120), stripe);
        using var ring = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 7 };
        canvas.DrawCircle(60, 60, 30, ring);
        using var dot = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawCircle(60, 60, 9, dot);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes into a managed array, as the native data is released when the method
        // returns.
        return data.ToArray();
    }

    /// <summary>
    /// Walks up from the test's output folder to the first folder that holds the solution file, so
    /// the depth of the build output does not matter. Above the drive's root the parent is null,
    /// which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Shell.slnx not found above " + AppContext.BaseDirectory);
    }
}

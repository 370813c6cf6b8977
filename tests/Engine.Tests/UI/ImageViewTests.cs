/*
 * Checks where ImageView places a picture, how it takes encoded bytes, and what it keeps between
 * draws. The fit cases call FitRect directly, while the last test draws a view inside a UiFixture
 * scene and compares counters of created Skia objects. Those counters are static, so the test
 * reads them before drawing and asserts on the difference.
 */
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

public class ImageViewTests
{
    /// <summary>
    /// The image is 200x100 and the square 100x100. Contain scales by 0.5 to 100x50 and centres it,
    /// so y runs from 25 to 75; Cover keeps 200x100 and lets 50 stick out left and right.
    /// </summary>
    public static TheoryData<ImageFit, SKRect> Fits => new()
    {
        { ImageFit.Contain, new SKRect(0, 25, 100, 75) },
        { ImageFit.Cover, new SKRect(-50, 0, 150, 100) },
        { ImageFit.Stretch, new SKRect(0, 0, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_wide_image_fits_a_square_as_its_mode_says(ImageFit fit, SKRect expected)
    {
        Assert.Equal(expected, ImageView.FitRect(new SKRect(0, 0, 100, 100), new SKSize(200, 100), fit));
    }

    [Fact]
    public void Encoded_bytes_are_decoded_and_garbage_is_refused()
    {
        using var bitmap = new SKBitmap(8, 4);
        bitmap.Erase(SKColors.OrangeRed);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var view = new ImageView();

        Assert.True(view.LoadBytes(png.ToArray()));
        Assert.Equal(8, view.Image!.Width);
        // A failed load also drops the picture shown before, which is why Image is null
        // afterwards.
        Assert.False(view.LoadBytes([1, 2, 3, 4]));
        Assert.Null(view.Image);
    }

    [Fact]
    public void A_missing_resource_shows_nothing()
    {
        var view = ImageView.FromResource("Images/DoesNotExist");

        Assert.Null(view.Image);
    }

    [Fact]
    public void Drawing_frame_after_frame_keeps_one_clip_and_one_tint_filter_and_the_view_releases_them_when_it_goes()
    {
        using var ui = new UiFixture();
        using var bitmap = new SKBitmap(8, 4);
        bitmap.Erase(SKColors.OrangeRed);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var card = ui.Add(Panel.Card());
        card.SetFrame(20, 20, 200, 200);
        var view = card.AddChild(new ImageView { CornerRadius = 16, Tint = SKColors.SkyBlue, Fit = ImageFit.Cover });
        view.SetFrame(10, 10, 120, 80);
        Assert.True(view.LoadBytes(png.ToArray()));
        ui.Step();
        var roundRectsBefore = Shapes.RoundRectsMade;
        var filtersBefore = TintFilter.Made;

        using var canvasBitmap = new SKBitmap(ui.Host.CanvasSize.Width, ui.Host.CanvasSize.Height);
        using var canvas = new SKCanvas(canvasBitmap);
        ui.Host.DrawScene(canvas);
        var clip = view.ClipShape!;
        var filter = view.TintFilterInUse!;
        for (var frame = 0; frame < 30; frame++)
        {
            // A moving view, as in a fade or a scroll: the kept clip follows it.
            view.SetFrame(10 + frame, 10, 120, 80);
            ui.Host.DrawScene(canvas);
        }

        Assert.Same(clip, view.ClipShape);
        // The last frame is 29, so left is 20 (card) + 10 + 29 = 59 and right is 59 + 120 = 179.
        // The same clip object has been moved, not replaced.
        Assert.Equal(new SKRect(20 + 10 + 29, 30, 20 + 10 + 29 + 120, 110), clip.Rect);
        Assert.Equal(1, Shapes.RoundRectsMade - roundRectsBefore);
        Assert.Equal(1, TintFilter.Made - filtersBefore);

        view.Destroy();
        ui.Step();
        // SkiaSharp zeroes Handle on disposal, so this shows that the native objects are released.
        Assert.Equal(IntPtr.Zero, clip.Handle);
        Assert.Equal(IntPtr.Zero, filter.Handle);
    }
}

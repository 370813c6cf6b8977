/*
 * Checks how an image is placed in its frame, decoded from bytes and looked up as a resource.
 */
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

public class ImageViewTests
{
    /// <summary>
    /// The image is 200 by 100 in a square of 100. Contain halves it to 100 by 50 and centres it
    /// from 25 to 75; Cover keeps the height and lets 50 stick out on each side.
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
        // A failed load also clears the picture that was shown before.
        Assert.False(view.LoadBytes([1, 2, 3, 4]));
        Assert.Null(view.Image);
    }

    [Fact]
    public void A_missing_resource_shows_nothing()
    {
        var view = ImageView.FromResource("Images/DoesNotExist");

        Assert.Null(view.Image);
    }
}

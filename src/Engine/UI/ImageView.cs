using Engine.Logging;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Shows a picture: an <see cref="SKImage"/>, encoded bytes (PNG, JPEG, WebP) or a shipped
/// resource. Fit modes, a multiplying tint, rounded corners and a rotation about the centre.
/// Images the view decoded itself are released when replaced or when the view goes.
/// </summary>
public class ImageView : Widget
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".webp"];

    private SKImage? image;
    private bool ownsImage;
    private ImageFit fit = ImageFit.Contain;
    private SKColor tint = SKColors.White;
    private float cornerRadius;
    private float rotation;
    // Kept across draws and released with the view: a native round rect, paint or filter per
    // frame would wait for the finaliser in their thousands.
    private SKRoundRect? clip;
    private SKPaint? paint;
    private readonly TintFilter tintFilter = new();

    public ImageView(string? name = null) : base(name)
    {
    }

    /// <summary>An image view showing a shipped resource (a path without extension, as everywhere).</summary>
    public static ImageView FromResource(string path, string? name = null)
    {
        var view = new ImageView(name);
        view.LoadResource(path);
        return view;
    }

    /// <summary>The picture shown; one assigned from outside stays the caller's to dispose.</summary>
    public SKImage? Image
    {
        get => image;
        set => Replace(value, owns: false);
    }

    public ImageFit Fit { get => fit; set => SetAndInvalidate(ref fit, value); }

    /// <summary>Multiplies every pixel (white leaves the image as it is).</summary>
    public SKColor Tint { get => tint; set => SetAndInvalidate(ref tint, value); }

    public float CornerRadius { get => cornerRadius; set => SetAndInvalidate(ref cornerRadius, value); }

    /// <summary>Degrees, clockwise, about the centre of the view.</summary>
    public float Rotation { get => rotation; set => SetAndInvalidate(ref rotation, value); }

    /// <summary>Decodes and shows an encoded picture; false (and nothing shown) when it does not decode.</summary>
    public bool LoadBytes(byte[] encoded)
    {
        var decoded = encoded is { Length: > 0 } ? SKImage.FromEncodedData(encoded) : null;
        Replace(decoded, owns: true);
        return decoded is not null;
    }

    /// <summary>Shows a shipped picture; false when the resource is missing or is no picture.</summary>
    public bool LoadResource(string path)
    {
        var bytes = Resources.Resources.LoadBytes(path, ImageExtensions);
        if (bytes is null)
        {
            Log.Warning($"Image resource '{path}' not found");
            Replace(null, owns: false);
            return false;
        }
        if (LoadBytes(bytes)) return true;
        Log.Warning($"Image resource '{path}' could not be decoded");
        return false;
    }

    /// <summary>Where the picture lands inside <paramref name="bounds"/> for the current fit.</summary>
    public static SKRect FitRect(SKRect bounds, SKSize imageSize, ImageFit fit)
    {
        if (fit == ImageFit.Stretch || imageSize.Width <= 0 || imageSize.Height <= 0) return bounds;
        var sx = bounds.Width / imageSize.Width;
        var sy = bounds.Height / imageSize.Height;
        var scale = fit == ImageFit.Contain ? Math.Min(sx, sy) : Math.Max(sx, sy);
        var w = imageSize.Width * scale;
        var h = imageSize.Height * scale;
        return SKRect.Create(bounds.MidX - w / 2, bounds.MidY - h / 2, w, h);
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        if (image is null || bounds.Width <= 0 || bounds.Height <= 0) return;
        canvas.Save();
        if (rotation != 0) canvas.RotateDegrees(rotation, bounds.MidX, bounds.MidY);
        if (cornerRadius > 0)
        {
            if (clip is null) clip = Shapes.RoundRect(bounds, cornerRadius);
            else Shapes.Set(clip, bounds, cornerRadius);
            canvas.ClipRoundRect(clip, antialias: true);
        }
        else if (fit == ImageFit.Cover)
        {
            canvas.ClipRect(bounds);
        }
        paint ??= new SKPaint { IsAntialias = true };
        paint.ColorFilter = tint != SKColors.White ? tintFilter.For(tint) : null;
        var target = FitRect(bounds, new SKSize(image.Width, image.Height), fit);
        canvas.DrawImage(image, target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        canvas.Restore();
    }

    protected override void OnDestroy()
    {
        Replace(null, owns: false);
        clip?.Dispose();
        clip = null;
        paint?.Dispose();
        paint = null;
        tintFilter.Release();
        base.OnDestroy();
    }

    /// <summary>The kept clip shape, for tests.</summary>
    internal SKRoundRect? ClipShape => clip;

    /// <summary>The kept tint filter, for tests.</summary>
    internal SKColorFilter? TintFilterInUse => tintFilter.Current;

    private void Replace(SKImage? next, bool owns)
    {
        if (ReferenceEquals(next, image)) return;
        if (ownsImage) image?.Dispose();
        image = next;
        ownsImage = owns && next is not null;
        Invalidate();
    }
}

namespace Engine.UI;

/// <summary>How an image fills a rectangle of another shape.</summary>
public enum ImageFit
{
    /// <summary>All of the image, as large as fits, centred; the rest stays empty.</summary>
    Contain,

    /// <summary>The whole rectangle, the image cropped evenly at the overflowing sides.</summary>
    Cover,

    /// <summary>The whole rectangle, the image squeezed to its shape.</summary>
    Stretch,
}

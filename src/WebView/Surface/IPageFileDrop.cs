namespace WebView.Surface;

/// <summary>A view that takes files dropped from the desktop, as a browser tab does. Main thread.</summary>
public interface IPageFileDrop
{
    /// <summary>Drops <paramref name="paths"/> on the page at (<paramref name="x"/>, <paramref name="y"/>) CSS pixels.</summary>
    void DropFiles(IReadOnlyList<string> paths, float x, float y);
}

using SkiaSharp;

namespace Engine.Hosting;

/// <summary>Files dropped on the window from the desktop, and where (canvas units).</summary>
public sealed record FileDrop(IReadOnlyList<string> Paths, SKPoint At);

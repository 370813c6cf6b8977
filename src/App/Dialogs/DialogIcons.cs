using SkiaSharp;

namespace App.Dialogs;

/// <summary>Line icons of the dialogs, on the same 24×24 grid as the kit's own icons.</summary>
internal static class DialogIcons
{
    public static SKPath WifiOff { get; } = Parse(
        "M2.5 8.5 C7.5 4 16.5 4 21.5 8.5 M5.5 12 C9.3 8.8 14.7 8.8 18.5 12 M8.7 15.4 C10.6 13.9 13.4 13.9 15.3 15.4 " +
        "M12 19 V19.1 M3.5 3.5 L20.5 20.5");

    public static SKPath Alert { get; } = Parse(
        "M10.3 4 C11.1 2.7 12.9 2.7 13.7 4 L21.3 17.2 C22 18.5 21.1 20 19.6 20 H4.4 C2.9 20 2 18.5 2.7 17.2 Z " +
        "M12 9 V13.5 M12 16.6 V16.7");

    private static SKPath Parse(string svg) => SKPath.ParseSvgPathData(svg) ?? new SKPath();
}

using System.Reflection;
using Engine.Logging;
using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// The shipped typefaces (Inter, SIL Open Font License). They live inside the engine assembly,
/// so a machine without the font installed draws exactly what the screenshots show.
/// </summary>
public static class Fonts
{
    public const string FamilyName = "Inter";

    private const string ResourcePrefix = "Engine.Assets.Fonts.";

    private static readonly Lazy<SKTypeface> regular = new(() => Load("Inter-Regular.otf"));
    private static readonly Lazy<SKTypeface> semiBold = new(() => Load("Inter-SemiBold.otf"));
    private static readonly Lazy<SKTypeface> bold = new(() => Load("Inter-Bold.otf"));

    public static SKTypeface Regular => regular.Value;

    public static SKTypeface SemiBold => semiBold.Value;

    public static SKTypeface Bold => bold.Value;

    public static SKTypeface Get(FontWeight weight) => weight switch
    {
        FontWeight.SemiBold => SemiBold,
        FontWeight.Bold => Bold,
        _ => Regular,
    };

    /// <summary>The font's licence, which has to travel with the font.</summary>
    public static string LicenseText
    {
        get
        {
            using var stream = Assembly.GetManifestResourceStream(ResourcePrefix + "OFL.txt");
            if (stream is null) return "";
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }

    private static Assembly Assembly => typeof(Fonts).Assembly;

    private static SKTypeface Load(string file)
    {
        using var stream = Assembly.GetManifestResourceStream(ResourcePrefix + file);
        if (stream is null)
        {
            Log.Error($"Font '{file}' is missing from the engine's resources; using the system default");
            return SKTypeface.Default;
        }
        using var data = SKData.Create(stream);
        var typeface = SKTypeface.FromData(data);
        if (typeface is null)
        {
            Log.Error($"Font '{file}' could not be read; using the system default");
            return SKTypeface.Default;
        }
        return typeface;
    }
}

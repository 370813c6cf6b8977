using Engine.Resources;

namespace App.Game;

/// <summary>
/// The game browser's settings record ("WebViewSettings"): whether the first game screen's
/// browser is started while the splash plays. On unless the record turns it off (the start-up
/// benchmark measures the start without it).
/// </summary>
public sealed class WebViewSettings
{
    public const string resourcePath = "WebViewSettings";

    private static readonly SettingsRecord<WebViewSettings> record = new(resourcePath, () => new WebViewSettings());

    public bool prewarm = true;

    /// <summary>The record from the resources; the defaults when there is none.</summary>
    public static WebViewSettings instance => record.value!;

    internal static void Use(WebViewSettings? settings) => record.Use(settings);
}

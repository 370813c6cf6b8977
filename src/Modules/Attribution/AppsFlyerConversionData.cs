namespace Modules.Attribution;

/// <summary>The SDK's conversion payload, read by field name. Only <see cref="af_status"/>,
/// <see cref="is_first_launch"/> and <see cref="campaign"/> are used.</summary>
public sealed class AppsFlyerConversionData
{
    public string? install_time;
    public string? af_status;
    public string? af_message;
    public string? campaign;
    public string? campaign_id;
    public string? ad_id;
    public bool? is_first_launch;
    public bool? is_paid;
    public bool? is_fb;
    public bool? is_mobile_data_terms_signed;
}

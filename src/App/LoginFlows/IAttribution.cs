using Modules;

namespace App.LoginFlows;

/// <summary>What the attribution service learned about this install; the anonymous login sends
/// its group to the backend.</summary>
public interface IAttribution
{
    /// <summary>Null until the conversion data has arrived.</summary>
    ReferrerData? referrerData { get; }
}

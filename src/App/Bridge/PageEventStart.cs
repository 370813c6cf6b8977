namespace App.Bridge;

/// <summary>When the service start-up registers a page event.</summary>
public enum PageEventStart
{
    /// <summary>With the other services, once the terms-of-service consent is valid.</summary>
    WithServices = 0,

    /// <summary>Only when the purchase module's first initialisation has finished.</summary>
    AfterPurchases = 1,
}

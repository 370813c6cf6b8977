using System.Text.Json.Serialization;

namespace Modules.Purchasing;

/// <summary>How the store treats a product once bought.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ProductType>))]
public enum ProductType
{
    /// <summary>Bought again and again; each purchase is used up when it is confirmed.</summary>
    Consumable,

    NonConsumable,

    Subscription,
}

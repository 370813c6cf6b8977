namespace Modules.Purchasing;

/// <summary>A purchase's receipt text cannot be read as a store receipt.</summary>
public sealed class InvalidReceiptException(string message) : FormatException(message);

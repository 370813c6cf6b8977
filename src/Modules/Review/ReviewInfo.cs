namespace Modules.Review;

/// <summary>What a successful review request hands to the launch: the store's handle of one
/// review flow, opaque to the app.</summary>
public sealed record ReviewInfo(string flowId);

namespace Modules.Review;

/// <summary>The store review service's error codes; the names appear in log lines.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    InvalidRequest = 2,
    ErrorUnknown = 3,
}

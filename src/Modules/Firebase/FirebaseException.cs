namespace Modules.Firebase;

/// <summary>A failure reported by the Firebase SDK, with its numeric error code.</summary>
public sealed class FirebaseException : Exception
{
    public FirebaseException()
    {
    }

    public FirebaseException(string message)
        : base(message)
    {
    }

    public FirebaseException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public FirebaseException(int errorCode, string message)
        : base(message) => ErrorCode = errorCode;

    public int ErrorCode { get; }
}

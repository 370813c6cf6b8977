namespace Sandbox.Google;

/// <summary>A failed Google sign-in, with the status the SDK reports (for example "SignInRequired").</summary>
public sealed class GoogleSignInSandboxException : Exception
{
    public GoogleSignInSandboxException(string status, string message) : base(message) => Status = status;

    public GoogleSignInSandboxException()
    {
        Status = "Error";
    }

    public GoogleSignInSandboxException(string message) : this("Error", message)
    {
    }

    public GoogleSignInSandboxException(string message, Exception innerException) : base(message, innerException)
    {
        Status = "Error";
    }

    public string Status { get; }
}

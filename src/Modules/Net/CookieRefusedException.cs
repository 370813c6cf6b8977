namespace Modules.Net;

/// <summary>
/// The cookie jar would not take a cookie. The message names the cause only: cookie values may be
/// credentials, so no part of the value is ever put into it.
/// </summary>
public sealed class CookieRefusedException : ArgumentException
{
    public CookieRefusedException()
    {
    }

    public CookieRefusedException(string message)
        : base(message)
    {
    }

    public CookieRefusedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

namespace StandIn.Rest;

/// <summary>The refusal keys the API answers with; each is a key of the shell's language tables
/// (or, for the ones the shell never shows, a plain reason).</summary>
public static class ErrorKeys
{
    /// <summary>A login was refused, or the caller is not who it claims (game token, bearer token,
    /// user id and UUID).</summary>
    public const string EnterFail = "enter_fail";

    public const string CreateFail = "create_fail";

    /// <summary>E-mail or password left empty.</summary>
    public const string BadLogin = "bad-login";

    public const string InvalidEmail = "invalid_email";

    public const string PasswordTooShort = "password_too_short";

    public const string EmailTaken = "email_taken";

    /// <summary>The login method is already linked (to another account, or this account already
    /// has one of that kind).</summary>
    public const string AccountAlreadyConnected = "account_already_connected";

    public const string UserNotFound = "user_not_found";

    /// <summary>A reset was asked for too recently; the shell puts the wait in minutes into it.</summary>
    public const string ResetWait = "reset_wait";

    /// <summary>A video end that cannot be confirmed; the shell only reads that it failed.</summary>
    public const string VideoFail = "video_fail";

    /// <summary>A purchase that cannot be validated; the shell only reads "result".</summary>
    public const string PurchaseInvalid = "purchase_invalid";

    /// <summary>Keys the shell may translate and show to the player.</summary>
    public static readonly IReadOnlyList<string> Shown =
    [
        EnterFail, CreateFail, BadLogin, InvalidEmail, PasswordTooShort, EmailTaken, AccountAlreadyConnected,
        UserNotFound, ResetWait,
    ];

    /// <summary>Keys of answers the shell only reads as a failure (the rewarded-ad and purchase
    /// flows look at "result" alone).</summary>
    public static readonly IReadOnlyList<string> NotShown = [VideoFail, PurchaseInvalid];
}

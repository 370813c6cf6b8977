/*
 * Serves the JSON API's account routes: it turns request fields into an account lookup or change,
 * and answers with a session or a refusal key. The handlers that read a game token from the body
 * compare it before they touch any account, so a mismatch leaves the storage unchanged. Creating,
 * logging in and restoring then find or make a user, record the device with it and finish in
 * CommonRequest.LoggedIn. Linking a login method works on the caller already attached to the
 * request, while both disconnect routes meet in one shared method that ends the account's
 * sessions. A password reset request is only recorded and logged.
 */
using StandIn.Hosting;
using StandIn.Rest.Auth;
using StandIn.Rest.Json;
using StandIn.Rest.Storage;

namespace StandIn.Rest.Endpoints;

/// <summary>Creating accounts, logging in, restoring a saved account, linking login methods,
/// disconnecting and password resets.</summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// The framework fills each handler's parameters from the request context and the service
    /// container, so a new repository parameter must also be a registered service. Bodies are not
    /// bound this way: the handlers read them through RequestValues.
    /// </summary>
    public static void Map(IEndpointRouteBuilder api)
    {
        api.MapPost("/api/createUser", CreateUser).WithMetadata(new RestFilters.RefusalKey(ErrorKeys.CreateFail));
        api.MapPost("/api/login", Login);
        api.MapPost("/api/existUserWhitUID", ExistUser);
        // The handler calls SignedInUser.Of, which throws when no user is attached to the request,
        // so this route depends on RequireUser.
        api.MapPost("/api/addLoginMethod", AddLoginMethod).RequireUser();
        api.MapPost("/api/disconnect", DisconnectPost);
        api.MapGet("/api/disconnect", DisconnectGet);
        api.MapPost("/api/requestLostPassword", RequestLostPassword);
    }

    private static async Task<IResult> CreateUser(HttpContext http, StandInOptions standIn, RestOptions options,
        UserRepository users, SessionRepository sessions)
    {
        var body = await RequestValues.ReadJsonAsync(http.Request);
        var uuid = body.String("uuid")!;
        var language = body.String("language", required: false);
        var group = body.Long("id_group", required: false) ?? 0;
        var device = CommonRequest.Device(body);
        if (!CommonRequest.BodyGameTokenMatches(body, standIn)) return RestResults.Refuse(ErrorKeys.CreateFail);

        // The same install asking again (its device never kept the answer: killed while saving it)
        // gets the account already made for it, not a second one beside it.
        if (users.FindAnonymousByUuid(uuid) is { } made)
        {
            users.Touch(made.Id, device);
            return CommonRequest.LoggedIn(http, made, sessions, options);
        }

        // A missing or blank language becomes "en", and a missing id_group has become 0 above. The
        // device goes in with the new record, so no Touch is needed here as it is for an account
        // that already exists.
        var user = users.Create(new NewUser(uuid, string.IsNullOrWhiteSpace(language) ? "en" : language, group, device));
        return CommonRequest.LoggedIn(http, user, sessions, options);
    }

    /// <summary>
    /// Email login only finds existing accounts, whereas social login also creates one for an
    /// identity seen for the first time. Each case either returns a refusal or leaves a non-null
    /// user for the shared ending, and a new case must do the same.
    /// </summary>
    private static async Task<IResult> Login(HttpContext http, StandInOptions standIn, RestOptions options,
        UserRepository users, SessionRepository sessions, ISocialTokenVerifier verifier)
    {
        var body = await RequestValues.ReadJsonAsync(http.Request);
        var uuid = body.String("uuid")!;
        var device = CommonRequest.Device(body);
        var method = LoginMethod.Read(body);
        if (!CommonRequest.BodyGameTokenMatches(body, standIn)) return RestResults.Refuse(ErrorKeys.EnterFail);

        UserRecord? user;
        switch (method)
        {
            case LoginMethod.Email email:
                if (string.IsNullOrEmpty(email.Address) || string.IsNullOrEmpty(email.Password))
                    return RestResults.Refuse(ErrorKeys.BadLogin);
                user = users.FindByEmail(email.Address);
                // Unknown address and wrong password answer alike, so the login does not reveal
                // which addresses have accounts.
                if (user is null || !PasswordHasher.Verify(email.Password, user.PasswordHash))
                    return RestResults.Refuse(ErrorKeys.EnterFail);
                break;
            case LoginMethod.Social social:
                // Without a token the verifier is not called, and the null identity takes the same
                // refusal as a token the verifier rejected.
                var identity = social.HasToken
                    ? await verifier.VerifyAsync(social.Provider, social.Credentials, http.RequestAborted)
                    : null;
                if (identity is null) return RestResults.Refuse(ErrorKeys.EnterFail);
                // The account is matched by provider and provider user id, never by email. If
                // Google subject "123" is unknown but its address belongs to an existing account,
                // a separate account is made, and SocialUser leaves its email empty.
                user = users.FindBySocial(social.Provider, identity.ProviderUserId) ?? users.Create(SocialUser(uuid, device, social.Provider, identity, users));
                break;
            default:
                return RestResults.Refuse(ErrorKeys.EnterFail);
        }

        // Reached only after a successful login, so a refused attempt does not record its device
        // on the account.
        users.Touch(user.Id, device);
        return CommonRequest.LoggedIn(http, user, sessions, options);
    }

    private static async Task<IResult> ExistUser(HttpContext http, StandInOptions standIn, RestOptions options,
        UserRepository users, SessionRepository sessions)
    {
        var body = await RequestValues.ReadJsonAsync(http.Request);
        var uuid = body.String("uuid")!;
        var idText = body.Id("id_user")!;
        body.Long("id_group", required: false);
        var device = CommonRequest.Device(body);
        if (!CommonRequest.BodyGameTokenMatches(body, standIn)) return RestResults.Refuse(ErrorKeys.EnterFail);

        // An id that does not parse skips the lookup and is refused exactly like an id and UUID
        // that do not belong together.
        var user = CommonRequest.ParseUserId(idText) is { } id ? users.FindByUuidAndId(uuid, id) : null;
        if (user is null) return RestResults.Refuse(ErrorKeys.EnterFail);
        users.Touch(user.Id, device);
        return CommonRequest.LoggedIn(http, user, sessions, options);
    }

    /// <summary>
    /// Adds a login to the signed-in account and answers with plain success, because the caller
    /// keeps the session it came with.
    /// </summary>
    private static async Task<IResult> AddLoginMethod(HttpContext http, StandInOptions standIn, RestOptions options,
        UserRepository users, PasswordHasher hasher, ISocialTokenVerifier verifier)
    {
        var body = await RequestValues.ReadJsonAsync(http.Request);
        var uuid = body.String("uuid")!;
        body.String("platform", required: false);
        var method = LoginMethod.Read(body);
        var caller = SignedInUser.Of(http).User;
        // The body's UUID must also be the one stored for the session's user, so a valid session
        // sent with another install's UUID changes nothing.
        if (!CommonRequest.BodyGameTokenMatches(body, standIn) || uuid != caller.Uuid)
            return RestResults.Refuse(ErrorKeys.EnterFail);

        switch (method)
        {
            case LoginMethod.Email email:
                if (string.IsNullOrEmpty(email.Address) || string.IsNullOrEmpty(email.Password))
                    return RestResults.Refuse(ErrorKeys.BadLogin);
                if (!CommonRequest.IsMailAddress(email.Address)) return RestResults.Refuse(ErrorKeys.InvalidEmail);
                // The minimum itself is accepted: with a minimum of 8, seven characters are
                // refused and eight pass.
                if (email.Password.Length < options.MinimumPasswordLength) return RestResults.Refuse(ErrorKeys.PasswordTooShort);
                // A stored password hash marks the email login as already set, so this route can
                // add one but not replace it.
                if (caller.PasswordHash is not null) return RestResults.Refuse(ErrorKeys.AccountAlreadyConnected);
                var holder = users.FindByEmail(email.Address);
                // The holder may be the caller: an account created by social login can already
                // carry this address without a password, and must still be able to add one.
                if (holder is not null && holder.Id != caller.Id) return RestResults.Refuse(ErrorKeys.EmailTaken);
                // The lookup above and this write are separate steps, so another request may claim
                // the address in between. The write's own result therefore decides, and a failure
                // is reported as a taken address too.
                if (!users.TrySetEmailLogin(caller.Id, email.Address, hasher.Hash(email.Password)))
                    return RestResults.Refuse(ErrorKeys.EmailTaken);
                return RestResults.Success();
            case LoginMethod.Social social:
                var identity = social.HasToken
                    ? await verifier.VerifyAsync(social.Provider, social.Credentials, http.RequestAborted)
                    : null;
                if (identity is null) return RestResults.Refuse(ErrorKeys.EnterFail);
                if (!users.TryLinkSocial(caller.Id, social.Provider, identity.ProviderUserId, identity.Name))
                    return RestResults.Refuse(ErrorKeys.AccountAlreadyConnected);
                return RestResults.Success();
            default:
                return RestResults.Refuse(ErrorKeys.EnterFail);
        }
    }

    private static async Task<IResult> DisconnectPost(HttpContext http, StandInOptions standIn, RestOptions options,
        UserRepository users, SessionRepository sessions, CallerResolver callers)
    {
        var body = await RequestValues.ReadJsonAsync(http.Request);
        var idText = body.Id("id_user")!;
        var uuid = body.String("uuid")!;
        if (!CommonRequest.BodyGameTokenMatches(body, standIn)) return RestResults.Refuse(ErrorKeys.EnterFail);
        return Disconnect(http, options, users, sessions, callers, idText, uuid);
    }

    private static IResult DisconnectGet(HttpContext http, RestOptions options, UserRepository users, SessionRepository sessions,
        CallerResolver callers)
    {
        var query = RequestValues.FromQuery(http.Request.Query);
        var uuid = query.String("uuid")!;
        var idText = query.Id("id_user")!;
        return Disconnect(http, options, users, sessions, callers, idText, uuid);
    }

    /// <summary>The device forgets the account: every session of it ends. The pair of user id and
    /// UUID proves the caller holds the account, as the saved-account check does.</summary>
    private static IResult Disconnect(HttpContext http, RestOptions options, UserRepository users, SessionRepository sessions,
        CallerResolver callers, string idText, string uuid)
    {
        var user = CommonRequest.ParseUserId(idText) is { } id ? users.FindByUuidAndId(uuid, id) : null;
        if (user is null) return RestResults.Refuse(ErrorKeys.EnterFail);
        // Must run before the cookie is resolved below: while this account's sessions were still
        // live, its own cookie would resolve and be kept instead of cleared.
        sessions.RevokeAll(user.Id);
        users.MarkForgotten(user.Id);
        // A cookie that still resolves belongs to another, live account and stays; anything else
        // (this account's cookie, now revoked, or a stale one) is cleared.
        if (callers.FromCookie(http.Request) is null) SessionCookie.Expire(http, options);
        return RestResults.Success();
    }

    private static async Task<IResult> RequestLostPassword(HttpContext http, RestOptions options, UserRepository users,
        ActivityRepository activity, TimeProvider time, ILogger<RestApi> logger)
    {
        var body = await RequestValues.ReadJsonAsync(http.Request);
        var email = body.String("email", required: false) ?? "";
        if (!CommonRequest.IsMailAddress(email)) return RestResults.Refuse(ErrorKeys.InvalidEmail);

        var user = users.FindByEmail(email);
        if (user is null) return RestResults.Refuse(ErrorKeys.UserNotFound);
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        // With ResetWaitMinutes at 10 the window is 600 seconds: a request 599 seconds after the
        // last is refused, one at 600 passes. An account with no earlier request skips the wait.
        if (activity.LastResetRequest(user.Id) is { } last && now - last < options.ResetWaitMinutes * 60L)
            return RestResults.Refuse(ErrorKeys.ResetWait);

        // Recorded only once the wait check has passed, so refused attempts are not written down
        // and do not prolong the wait.
        activity.RecordResetRequest(user.Id, TimeSpan.FromHours(1));
        if (logger.IsEnabled(LogLevel.Information))
            logger.LogInformation("Password reset requested for user {User}; the stand-in sends no mail", user.Id);
        return RestResults.Success();
    }

    private static NewUser SocialUser(string uuid, DeviceReport device, SocialProvider provider, SocialIdentity identity, UserRepository users)
    {
        // The address is only taken over when no other account uses it already.
        var email = identity.Email is { Length: > 0 } address && CommonRequest.IsMailAddress(address) && users.FindByEmail(address) is null
            ? UserRepository.NormalizeEmail(address)
            : null;
        // Language and group are fixed because the login handler reads neither from the body. The
        // provider's user id goes into the field of its own provider and the other stays null,
        // which ties the new account to the identity that Login looks up first.
        return new NewUser(uuid, "en", 0, device)
        {
            Name = identity.Name,
            Email = email,
            FbName = provider == SocialProvider.Facebook ? identity.Name : null,
            FacebookId = provider == SocialProvider.Facebook ? identity.ProviderUserId : null,
            GoogleId = provider == SocialProvider.Google ? identity.ProviderUserId : null,
        };
    }
}

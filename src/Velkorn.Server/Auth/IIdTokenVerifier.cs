namespace Velkorn.Server.Auth;

/// <summary>A verified sign-in: the provider and the subject name the account.</summary>
public sealed record VerifiedIdentity(string Provider, string Subject, string? DisplayName);

public sealed record IdTokenResult(VerifiedIdentity? Identity, string? Failure)
{
    public static IdTokenResult Ok(VerifiedIdentity identity) => new(identity, null);

    public static IdTokenResult Fail(string reason) => new(null, reason);
}

/// <summary>Checks the "id_token" of a sign-in request.</summary>
public interface IIdTokenVerifier
{
    /// <summary>Whether this verifier is the one for the token (by its form); the first that claims it decides.</summary>
    bool CanVerify(string idToken);

    /// <param name="nonce">The "nonce" the client sent beside the token.</param>
    Task<IdTokenResult> VerifyAsync(string idToken, string? nonce, CancellationToken ct = default);
}

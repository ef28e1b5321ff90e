/*
 * Starts a sign-in or sign-out in the Android plug-in and pairs its later JSON answer with the
 * callback saved for it. Each operation stores its callback and calls Java; the answer comes in
 * through OnGoogleSignInResult or OnGoogleSignOutResult, is parsed, and reaches the matching
 * Complete method, which hands it on once. An exception from the Java call takes the same last
 * step. EnsureInstance supplies the shared object, and Configure has to run before a call that
 * needs another Java class.
 */
using System.Security.Cryptography;
using Newtonsoft.Json;
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// Talks to the app's Android sign-in plug-in. Calls go out through the Java bridge; answers
/// come back as messages to this object, whose name is passed to the plug-in, on the main thread.
/// At most one sign-in and one sign-out wait; a newer call replaces the waiting one.
/// </summary>
public sealed class GoogleIdSignInBridge : Behaviour
{
    /// <summary>
    /// The object is created under this name and the same name goes to the plug-in as the address
    /// for its answers, so the two must stay equal.
    /// </summary>
    public const string BridgeObjectName = "GoogleIdSignInBridge";
    public const string DefaultNativeClassName = "com.velkornn.googleauth.GoogleCredentialBridge";
    public const string InvalidSignInPayload = "Google sign-in returned an invalid payload.";
    public const string InvalidSignOutPayload = "Google sign-out returned an invalid payload.";

    public static GoogleIdSignInBridge? instance;

    public string nativeClassName = DefaultNativeClassName;
    private Action<GoogleSignInBridgeResult?>? pendingSignInCallback;
    private Action<PlatformSignOutResult>? pendingSignOutCallback;

    /// <summary>
    /// Type names in the payload are not followed, and a payload nested deeper than 16 levels
    /// raises a JsonException, which ParseJson turns into null.
    /// </summary>
    private static readonly JsonSerializerSettings ReadSettings = new()
    {
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
    };

    public static GoogleIdSignInBridge EnsureInstance()
    {
        if (Alive(instance)) return instance!;
        var go = new GameObject(BridgeObjectName);
        GameObject.DontDestroyOnLoad(go);
        instance = go.AddComponent<GoogleIdSignInBridge>();
        return instance;
    }

    public override void OnDestroy()
    {
        // Clears the field just when it still points here, so destroying an older object does not
        // drop its successor.
        if (instance == this) instance = null;
    }

    public void Configure(string? className) =>
        nativeClassName = string.IsNullOrEmpty(className) ? DefaultNativeClassName : className;

    /// <summary>24 random bytes in base64url without padding: 32 characters.</summary>
    public static string GenerateNonce() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_').TrimEnd('=');

    public void BeginSignIn(string? webClientId, string? nonce, bool silent, Action<GoogleSignInBridgeResult?>? callback)
    {
        // Saved before the Java call, since the catch below and the plug-in's answer both look for
        // it here.
        pendingSignInCallback = callback;
        Debug.Log($"GoogleIdSignInBridge: BeginSignIn silent={silent} webClientId={MaskValue(webClientId, 12)} nonceLength={(nonce ?? "").Length}");
        try
        {
            JavaBridge.CallStatic(nativeClassName, "signIn", JavaBridge.CurrentActivity, BridgeObjectName, webClientId ?? "", nonce ?? "", silent);
        }
        catch (Exception e)
        {
            CompleteSignIn(new GoogleSignInBridgeResult { errorMessage = e.Message });
        }
    }

    public void ClearCredentialState(Action<PlatformSignOutResult>? callback)
    {
        pendingSignOutCallback = callback;
        try
        {
            JavaBridge.CallStatic(nativeClassName, "clearCredentialState", JavaBridge.CurrentActivity, BridgeObjectName);
        }
        catch (Exception e)
        {
            CompleteSignOut(new PlatformSignOutResult { ErrorMessage = e.Message });
        }
    }

    /// <summary>The plug-in's sign-in answer (a message to this object).</summary>
    public void OnGoogleSignInResult(string json)
    {
        // Empty text, broken JSON and the literal null all parse to null and become a failed
        // result, because success defaults to false.
        var result = ParseJson<GoogleSignInBridgeResult>(json) ?? new GoogleSignInBridgeResult { errorMessage = InvalidSignInPayload };
        Debug.Log("GoogleIdSignInBridge: OnGoogleSignInResult"
            + $" success={result.success} userCancelled={result.userCancelled} noCredentialAvailable={result.noCredentialAvailable}"
            + $" tokenLength={(result.idToken ?? "").Length} displayName={OrEmptyMark(result.displayName)} error={OrEmptyMark(result.errorMessage)}");
        CompleteSignIn(result);
    }

    /// <summary>The plug-in's sign-out answer (a message to this object).</summary>
    public void OnGoogleSignOutResult(string json)
    {
        var result = ParseJson<GoogleSignOutBridgeResult>(json) ?? new GoogleSignOutBridgeResult { errorMessage = InvalidSignOutPayload };
        CompleteSignOut(new PlatformSignOutResult { Success = result.success, ErrorMessage = result.errorMessage ?? "" });
    }

    public void CompleteSignIn(GoogleSignInBridgeResult? result)
    {
        // The field is emptied first, so a callback may start another sign-in without losing its
        // new registration, and a repeated answer finds nothing to call.
        var callback = pendingSignInCallback;
        pendingSignInCallback = null;
        callback?.Invoke(result);
    }

    public void CompleteSignOut(PlatformSignOutResult result)
    {
        var callback = pendingSignOutCallback;
        pendingSignOutCallback = null;
        callback?.Invoke(result);
    }

    public static T? ParseJson<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonConvert.DeserializeObject<T>(json, ReadSettings);
        }
        catch (JsonException e)
        {
            Debug.LogWarning("GoogleIdSignInBridge: failed to parse payload. " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Shortens a value for the log: with a prefix of 12, a 20-character value shows its first 12
    /// characters and three dots, while one of 12 or fewer is shown whole.
    /// </summary>
    public static string MaskValue(string? value, int keepPrefixLength)
    {
        if (string.IsNullOrEmpty(value)) return "<empty>";
        return value.Length <= keepPrefixLength ? value : value[..keepPrefixLength] + "...";
    }

    private static string OrEmptyMark(string? value) => string.IsNullOrEmpty(value) ? "<empty>" : value;
}

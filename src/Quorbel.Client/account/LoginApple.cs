/*
 * Turns a press of the Apple button into a sign-in or an account link. Each press makes a new
 * random nonce, sends its hash to Apple, and joins the returned identity token with the raw nonce
 * in one credential. That credential signs in when nobody is signed in, or goes to LinkAccount
 * when the current account is anonymous.
 */
using System.Security.Cryptography;
using System.Text;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;
using Quorbel.Platform;
using Quorbel.Platform.Auth;

namespace Quorbel.Client.Account;

/// <summary>Apple sign-in; exists only where Apple offers it.</summary>
public sealed class LoginApple
{
    /// <summary>
    /// The length, 64, is also the limit that GenerateRawNonce tests bytes against, so changing
    /// this set changes which bytes are accepted.
    /// </summary>
    public const string NonceCharacters = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";
    public const int NonceLength = 32;

    private readonly ClientApp app;
    private readonly IAppleSignIn apple;

    public LoginApple(ClientApp app, IAppleSignIn apple, Button obj_apple_login_btn)
    {
        this.app = app;
        this.apple = apple;
        this.obj_apple_login_btn = obj_apple_login_btn;
        obj_apple_login_btn.Clicked += OnClickSignInWithApple;
    }

    public Button obj_apple_login_btn { get; }

    /// <summary>32 characters: random bytes below 64 pick a character of the alphabet, other bytes are dropped.</summary>
    public static string GenerateRawNonce(Func<int, byte[]>? randomBytes = null)
    {
        randomBytes ??= RandomNumberGenerator.GetBytes;
        var result = new StringBuilder(NonceLength);
        // A random byte passes in 64 of 256 cases, so a batch of 16 gives about 4 characters and a
        // nonce takes about 8 batches. A supplied randomBytes must at times return bytes below 64,
        // or the loop does not end.
        while (result.Length < NonceLength)
        {
            foreach (var b in randomBytes(16))
            {
                if (result.Length == NonceLength) break;
                if (b < NonceCharacters.Length) result.Append(NonceCharacters[b]);
            }
        }
        return result.ToString();
    }

    public static string Sha256Hex(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text))).ToLowerInvariant();

    public void OnClickSignInWithApple()
    {
        var ui = app.Get<UIManager>()!;
        var rawNonce = GenerateRawNonce();
        // Apple puts the hash it is given into the identity token; the raw value goes only into
        // the credential, so the authentication service can hash it and compare.
        apple.SignIn(Sha256Hex(rawNonce), requestEmail: true, requestFullName: true).OnCompleted(op =>
        {
            if (!op.IsSuccess)
            {
                if (!op.IsCancelled) ui.OpenToast(op.Error ?? "");
                return;
            }
            var result = ((PlatformOperation<AppleSignInResult>)op).Result!;
            var credential = AuthCredential.Apple(Encoding.UTF8.GetString(result.IdentityToken), rawNonce);
            var service = app.Get<ServiceManager>();
            if (service?.auth is not { } auth) return;
            // A signed-in account that is not anonymous matches neither branch, and the credential
            // is dropped.
            if (!service.signedIn)
            {
                auth.SignInWithCredential(credential).OnCompleted(s =>
                {
                    if (s.IsCancelled) ui.OpenToast(ui.TransText("k_cancel"));
                    else if (!s.IsSuccess) service.CheckFaultMessage(s.Error);
                });
            }
            else if (app.DB().isAnonymous) service.LinkAccount(credential);
        });
    }
}

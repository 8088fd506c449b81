using Quorbel.Engine.Hosting;
using Quorbel.Engine.Logging;

namespace Quorbel.Platform.Auth;

/// <summary>
/// The authentication service over the network. The signed-in user is kept across launches through
/// <see cref="AuthSessionStore"/>; <see cref="Start"/> restores it and makes the first user report.
/// The id token is refreshed shortly before it expires. Network work runs off the main thread; every
/// state change, operation completion and <see cref="UserChanged"/> happens on the main thread
/// through the inbox. Refresh tokens are single-use, so only one refresh runs at a time.
/// </summary>
public sealed class NetworkAuthClient : IAuthClient, IDisposable
{
    /// <summary>How long before expiry the id token is renewed.</summary>
    public static readonly TimeSpan RefreshMargin = TimeSpan.FromSeconds(60);

    private const string ProviderUnavailable = "This sign-in provider is not available on this device.";
    private const string NoUser = "There is no signed-in user.";

    private readonly AuthRestClient rest;
    private readonly AuthSessionStore store;
    private MainThreadInbox inbox = null!;
    private GameLog log = null!;
    private readonly TimeProvider time;
    private readonly CancellationTokenSource closing = new();
    private NetworkAuthUser? user;
    private string? refreshToken;
    private PlatformOperation<string>? refreshing;
    private ITimer? refreshTimer;
    private bool started;

    /// <summary>
    /// The client exists before the engine that runs it, so the main-thread inbox arrives with
    /// <see cref="Start"/>; no operation may be called before that.
    /// </summary>
    public NetworkAuthClient(AuthRestClient rest, AuthSessionStore store, TimeProvider? time = null)
    {
        this.rest = rest ?? throw new ArgumentNullException(nameof(rest));
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>A client for the server at <paramref name="serverBase"/> that keeps its sign-in in <paramref name="dataFolder"/>.</summary>
    public static NetworkAuthClient Create(HttpClient http, Uri serverBase, string dataFolder, TimeProvider? time = null) =>
        new(new AuthRestClient(http, serverBase), new AuthSessionStore(dataFolder), time);

    public bool IsStarted => started;

    public IAuthUser? CurrentUser => user;

    public event Action<IAuthUser?>? UserChanged;

    /// <summary>True once the first user report has been made.</summary>
    public bool HasReported { get; private set; }

    /// <summary>
    /// Restores the user of an earlier launch (a token refresh) and then reports the user once. Without a
    /// stored session the report (no user) comes on the next frame. Calling it again does nothing.
    /// </summary>
    public void Start(MainThreadInbox inbox, GameLog log)
    {
        if (started) return;
        this.inbox = inbox ?? throw new ArgumentNullException(nameof(inbox));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        started = true;
        var stored = store.Load();
        if (stored is null)
        {
            inbox.Post(() => Report(null));
            return;
        }
        refreshToken = stored.RefreshToken;
        Run("RestoreSession", ct => rest.RefreshAsync(stored.RefreshToken, ct), (session, error) =>
        {
            if (session is not null) Adopt(session, report: false);
            else if (error is { IsRefusal: true })
            {
                // The stored sign-in is no longer valid (signed out elsewhere, deleted, expired).
                store.Clear();
                refreshToken = null;
            }
            else log.LogError("auth: could not restore the signed-in user: " + error?.Message);
            Report(user);
        });
    }

    public PlatformOperation<IAuthUser> SignInAnonymously() =>
        SignIn("SignInAnonymously", ct => rest.SignInAnonymouslyAsync(ct));

    public PlatformOperation<IAuthUser> CreateUserWithEmailAndPassword(string email, string password) =>
        SignIn("CreateUserWithEmailAndPassword", ct => rest.SignUpAsync(email ?? "", password ?? "", ct));

    public PlatformOperation<IAuthUser> SignInWithEmailAndPassword(string email, string password) =>
        SignIn("SignInWithEmailAndPassword", ct => rest.SignInAsync(email ?? "", password ?? "", ct));

    public PlatformOperation SendPasswordResetEmail(string email, string? languageCode = null)
    {
        var op = new PlatformOperation("SendPasswordResetEmail");
        Run(op.Name, async ct => { await rest.SendPasswordResetAsync(email ?? "", languageCode, ct); return true; }, (ok, error) =>
        {
            if (error is null) op.Succeed(); else op.Fail(error.Message);
        });
        return op;
    }

    /// <summary>Only e-mail and password credentials exist on this service; other providers fail.</summary>
    public PlatformOperation<IAuthUser> SignInWithCredential(AuthCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        if (credential.ProviderId != AuthCredential.PasswordProvider)
            return PlatformOperation<IAuthUser>.Failed("SignInWithCredential", AuthServiceException.Wrap(ProviderUnavailable));
        return SignIn("SignInWithCredential", ct => rest.SignInAsync(credential.Email ?? "", credential.Secret, ct));
    }

    /// <summary>Adds an e-mail and password to the signed-in user; the uid stays and no user change is reported.</summary>
    public PlatformOperation<IAuthUser> LinkWithCredential(AuthCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        const string name = "LinkWithCredential";
        if (credential.ProviderId != AuthCredential.PasswordProvider)
            return PlatformOperation<IAuthUser>.Failed(name, AuthServiceException.Wrap(ProviderUnavailable));
        var target = user;
        if (target is null) return PlatformOperation<IAuthUser>.Failed(name, AuthServiceException.Wrap(NoUser));
        var op = new PlatformOperation<IAuthUser>(name);
        WithToken(op, token => Run(name, ct => rest.LinkEmailAsync(token, credential.Email ?? "", credential.Secret, ct), (session, error) =>
        {
            if (session is null) { op.Fail(error!.Message); return; }
            if (!ReferenceEquals(user, target)) { op.Fail(AuthServiceException.Wrap(NoUser)); return; }
            Adopt(session, report: false);
            op.Succeed(target);
        }));
        return op;
    }

    public PlatformOperation DeleteUser()
    {
        var op = new PlatformOperation("DeleteUser");
        var target = user;
        if (target is null) { op.Fail(AuthServiceException.Wrap(NoUser)); return op; }
        var tokenOp = new PlatformOperation<string>("DeleteUser token");
        WithToken(tokenOp, token => Run(op.Name, async ct => { await rest.DeleteUserAsync(token, ct); return true; }, (_, error) =>
        {
            if (error is not null) { op.Fail(error.Message); return; }
            if (ReferenceEquals(user, target)) Forget();
            op.Succeed();
        }));
        tokenOp.OnCompleted(t => { if (!t.IsSuccess) op.Fail(t.Error!); });
        return op;
    }

    public PlatformOperation<string> GetIdToken(bool forceRefresh = false)
    {
        var op = new PlatformOperation<string>("GetIdToken");
        if (user is null) { op.Fail(AuthServiceException.Wrap(NoUser)); return op; }
        if (!forceRefresh && user.IdToken is { } token && time.GetUtcNow() < user.TokenExpiresAt - RefreshMargin)
        {
            op.Succeed(token);
            return op;
        }
        Refresh().OnCompleted(r =>
        {
            if (r.IsSuccess) op.Succeed(((PlatformOperation<string>)r).Result!); else op.Fail(r.Error!);
        });
        return op;
    }

    /// <summary>Signs out here at once; the server is asked to end the user's sessions in the background.</summary>
    public void SignOut()
    {
        var target = user;
        if (target is null) return;
        if (target.IdToken is { } token)
            _ = Task.Run(async () =>
            {
                try { await rest.SignOutAsync(token, closing.Token); }
                catch (Exception e) { inbox.Post(() => log.LogError("auth: sign-out on the server failed: " + e.Message)); }
            });
        Forget();
    }

    public void Dispose()
    {
        refreshTimer?.Dispose();
        closing.Cancel();
    }

    private PlatformOperation<IAuthUser> SignIn(string name, Func<CancellationToken, Task<AuthSessionData>> call)
    {
        var op = new PlatformOperation<IAuthUser>(name);
        Run(name, call, (session, error) =>
        {
            if (session is null) { op.Fail(error!.Message); return; }
            var changed = user is null || user.Uid != session.Uid;
            var signedIn = Adopt(session, report: changed);
            op.Succeed(signedIn);
        });
        return op;
    }

    /// <summary>Takes a session as the current one; a different uid makes a new user object.</summary>
    private NetworkAuthUser Adopt(AuthSessionData session, bool report)
    {
        if (user is null || user.Uid != session.Uid) user = new NetworkAuthUser(session);
        else user.Apply(session);
        user.TokenExpiresAt = time.GetUtcNow() + TimeSpan.FromSeconds(Math.Max(1, session.ExpiresIn));
        refreshToken = session.RefreshToken;
        try { store.Save(session); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("auth: could not keep the sign-in for the next launch: " + e.Message);
        }
        ScheduleRefresh(session.ExpiresIn);
        if (report) Report(user);
        return user;
    }

    private void Forget()
    {
        refreshTimer?.Dispose();
        refreshTimer = null;
        refreshToken = null;
        user?.DropToken();
        user = null;
        store.Clear();
        Report(null);
    }

    private void Report(IAuthUser? current)
    {
        HasReported = true;
        UserChanged?.Invoke(current);
    }

    private void ScheduleRefresh(int expiresIn)
    {
        refreshTimer?.Dispose();
        var lifetime = TimeSpan.FromSeconds(Math.Max(1, expiresIn));
        var due = lifetime > RefreshMargin * 2 ? lifetime - RefreshMargin : lifetime / 2;
        refreshTimer = time.CreateTimer(_ => inbox.Post(() => { if (user is not null) Refresh(); }), null, due, Timeout.InfiniteTimeSpan);
    }

    /// <summary>One refresh at a time: a second caller joins the running one.</summary>
    private PlatformOperation<string> Refresh()
    {
        if (refreshing is { IsDone: false } running) return running;
        var op = new PlatformOperation<string>("RefreshIdToken");
        refreshing = op;
        var target = user;
        var token = refreshToken;
        if (target is null || token is null) { op.Fail(AuthServiceException.Wrap(NoUser)); return op; }
        Run(op.Name, ct => rest.RefreshAsync(token, ct), (session, error) =>
        {
            if (!ReferenceEquals(user, target)) { op.Fail(AuthServiceException.Wrap(NoUser)); return; }
            if (session is not null)
            {
                Adopt(session, report: false);
                op.Succeed(session.IdToken);
                return;
            }
            if (error is { IsRefusal: true })
            {
                log.LogError("auth: the sign-in is no longer valid; signing out");
                Forget();
            }
            op.Fail(error!.Message);
        });
        return op;
    }

    private void WithToken<T>(PlatformOperation<T> outer, Action<string> then)
    {
        GetIdToken().OnCompleted(t =>
        {
            if (t.IsSuccess) then(((PlatformOperation<string>)t).Result!);
            else outer.Fail(t.Error!);
        });
    }

    /// <summary>Runs the call on the thread pool and hands its result to <paramref name="done"/> on the main thread.</summary>
    private void Run<T>(string name, Func<CancellationToken, Task<T>> call, Action<T?, AuthServiceException?> done)
    {
        if (!started) throw new InvalidOperationException("The authentication client is not started.");
        _ = Task.Run(async () =>
        {
            T? result = default;
            AuthServiceException? error = null;
            try { result = await call(closing.Token).ConfigureAwait(false); }
            catch (AuthServiceException e) { error = e; }
            catch (OperationCanceledException) { error = new AuthServiceException("The operation was cancelled.", isRefusal: false); }
            catch (Exception e) { error = new AuthServiceException(e.Message, isRefusal: false); }
            inbox.Post(() =>
            {
                if (error is not null && !error.IsRefusal) log.LogError($"auth: {name} failed: {error.ServiceMessage}");
                done(result, error);
            });
        });
    }
}

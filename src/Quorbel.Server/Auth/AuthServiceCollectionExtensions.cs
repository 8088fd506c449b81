using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Quorbel.Server.Hosting;
using Quorbel.Server.Mail;
using Quorbel.Server.Storage;
using StackExchange.Redis;

namespace Quorbel.Server.Auth;

public static class AuthServiceCollectionExtensions
{
    /// <summary>
    /// Bearer authentication for the whole server. Tokens come in the Authorization header, or on paths
    /// under /hubs in the "access_token" query parameter. The default policy (RequireAuthorization())
    /// admits only tokens of existing users with a current session generation.
    /// </summary>
    public static IServiceCollection AddQuorbelAuth(this IServiceCollection services, ServerOptions options, ServerPaths paths)
    {
        if (options.Auth.PasswordIterations < AuthOptions.MinimumProductionIterations && !options.Auth.AllowWeakPasswordHashForTests)
        {
            throw new InvalidOperationException(
                $"Quorbel:Auth:PasswordIterations must be at least {AuthOptions.MinimumProductionIterations}.");
        }
        var key = SigningKey.LoadOrCreate(paths);
        services.AddSingleton(key);
        services.AddSingleton(new PasswordHasher(options.Auth.PasswordIterations));
        services.AddSingleton<IAuthUserRepository, SqlAuthUserRepository>();
        services.AddSingleton<IdTokenIssuer>();
        services.AddSingleton<ISignInRateLimiter>(sp => sp.GetService<IConnectionMultiplexer>() is { } redis
            ? new RedisSignInRateLimiter(redis, SharedKeys.Prefix(options), options, sp.GetRequiredService<TimeProvider>(),
                sp.GetRequiredService<ILogger<RedisSignInRateLimiter>>())
            : new SignInRateLimiter(options, sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<HubSessionRegistry>();
        services.AddSingleton<TokenStateCache>();
        services.AddSingleton<VerifiedTokenCache>();
        services.AddSingleton<SessionBoundHubFilter>();
        services.AddSignalR(o => o.AddFilter<SessionBoundHubFilter>());
        services.AddSingleton<LinkBase>();
        services.AddSingleton<AuthService>();
        services.AddSingleton<IUserIdProvider, SubjectUserIdProvider>();
        if (options.Smtp.IsConfigured)
        {
            services.AddSingleton<IMailSender, SmtpMailSender>();
        }
        else
        {
            services.AddSingleton<IMailSender, OutboxMailSender>();
        }

        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        services.AddSingleton<IConfigureOptions<JwtBearerOptions>, BearerOptionsSetup>();
        // The policies name no scheme: bearer is the only one and the default, so the user the authentication
        // middleware has already set is the one to judge (naming it made every request authenticate once more
        // and build a merged principal); a refusal still challenges with bearer, the default.
        services.AddAuthorization(o =>
        {
            o.DefaultPolicy = new AuthorizationPolicyBuilder()
                .RequireAuthenticatedUser()
                .RequireClaim(QuorbelTokens.StateClaim, "active")
                .Build();
            o.AddPolicy(QuorbelTokens.DeletedUserAllowedPolicy, p => p.RequireAuthenticatedUser());
        });
        return services;
    }
}

using Microsoft.IdentityModel.Tokens;

namespace Quorbel.Server.Auth;

/// <summary>
/// What the server still needs of a token it has already verified: who issued it and how long it is good. The parsed
/// token with its raw text and every claim is several kilobytes, and one is remembered per signed-in player.
/// </summary>
public sealed class VerifiedToken : SecurityToken
{
    public VerifiedToken(string issuer, DateTime validFrom, DateTime validTo)
    {
        Issuer = issuer;
        ValidFrom = validFrom;
        ValidTo = validTo;
    }

    public override string Id => string.Empty;
    public override string Issuer { get; }
    public override SecurityKey? SecurityKey => null;
    public override SecurityKey? SigningKey { get; set; }
    public override DateTime ValidFrom { get; }
    public override DateTime ValidTo { get; }
}

namespace Quorbel.Server.Backend;

/// <summary>The form's "id" names another user than the bearer token; answered 403.</summary>
public sealed class ForeignIdException : Exception
{
    public ForeignIdException() : base("The form id is not the signed-in user.")
    {
    }
}

namespace Quorbel.Server.Backend;

/// <summary>A missing or malformed form field; answered 400 "error" before anything is changed.</summary>
public sealed class BadFormException : Exception
{
    public BadFormException(string field) : base($"Form field '{field}' is missing or malformed.") => Field = field;

    public string Field { get; }
}

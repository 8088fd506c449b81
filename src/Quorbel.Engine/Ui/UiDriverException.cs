namespace Quorbel.Engine.Ui;

/// <summary>A test step that a player could not have done (missing, hidden, disabled or covered node).</summary>
public sealed class UiDriverException : InvalidOperationException
{
    public UiDriverException(string message) : base(message) { }
}

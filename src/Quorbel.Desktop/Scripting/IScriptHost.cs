using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Scripting;

/// <summary>What a script acts on: the window's clock, its interface, its screenshots and its exit.</summary>
public interface IScriptHost
{
    /// <summary>Clock seconds of the current frame.</summary>
    double Time { get; }

    UiDriver Driver { get; }

    /// <summary>Writes the next drawn frame to a PNG file, then calls back (with the error, if any).</summary>
    void RequestScreenshot(string file, Action<Exception?> done);

    /// <summary>Closes the window with an exit code.</summary>
    void Quit(int exitCode);
}

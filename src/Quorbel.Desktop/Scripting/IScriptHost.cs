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

    /// <summary>Writes the next frame's text runs and its three pictures (see dump-texts), then calls back.</summary>
    void RequestTextDump(string file, Action<Exception?> done);

    /// <summary>Switches the interface language as the player's flag choice does ("ko", "en", "ja").</summary>
    void ChangeLanguage(string code);

    /// <summary>Sets values of the signed-in account on the built-in server, then reloads the lobby so it reads them.</summary>
    void SeedAccount(IReadOnlyDictionary<string, long> values, Action<Exception?> done);

    /// <summary>Puts a message mail from another player into the signed-in player's mailbox on the built-in server.</summary>
    void SeedMail(string senderNick, string text, Action<Exception?> done);

    /// <summary>Closes the window with an exit code.</summary>
    void Quit(int exitCode);
}

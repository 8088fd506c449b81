using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quorbel.Engine.Logging;

/// <summary>The game's debug log: plain messages and errors, free text. Nothing of it is shown to the player.</summary>
public sealed class GameLog
{
    private readonly ILogger logger;

    public GameLog(ILoggerFactory? factory = null, string category = "Quorbel")
    {
        logger = (factory ?? NullLoggerFactory.Instance).CreateLogger(category);
    }

    public void Log(string message) => logger.LogInformation("{Message}", message);

    public void LogError(string message) => logger.LogError("{Message}", message);

    public void LogError(string message, Exception exception) => logger.LogError(exception, "{Message}", message);
}

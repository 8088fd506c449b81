using Microsoft.AspNetCore.Http;

namespace Quorbel.Server.Backend;

/// <summary>Answers of the game backend: plain words the client compares exactly, or JSON text.</summary>
public static class BackendResults
{
    public const string Success = "success";
    public const string Exist = "exist";
    public const string NoExist = "no_exist";
    public const string CreateNew = "create_new";
    public const string Error = "error";

    /// <summary>The balance does not cover the price; nothing changed.</summary>
    public const string Lack = "lack";

    /// <summary>The reward's timer has not run out on the server; nothing changed.</summary>
    public const string TooEarly = "too_early";

    /// <summary>The request asks for what the server did not grant; nothing changed.</summary>
    public const string Refused = "refused";

    public static IResult Word(string word, int status = StatusCodes.Status200OK) =>
        Results.Text(word, "text/plain; charset=utf-8", statusCode: status);

    public static IResult JsonText(string json) => Results.Text(json, Utf8JsonResult.ContentType);

    /// <summary>JSON already written as UTF-8.</summary>
    public static IResult JsonUtf8(ReadOnlyMemory<byte> utf8) => new Utf8JsonResult(utf8);

    /// <summary>The word for an economy operation's outcome.</summary>
    public static IResult Outcome(Quorbel.Server.Game.Economy.EconomyOutcome outcome) => Word(outcome switch
    {
        Quorbel.Server.Game.Economy.EconomyOutcome.Done => Success,
        Quorbel.Server.Game.Economy.EconomyOutcome.TooLittle => Lack,
        Quorbel.Server.Game.Economy.EconomyOutcome.TooEarly => TooEarly,
        Quorbel.Server.Game.Economy.EconomyOutcome.Refused => Refused,
        _ => NoExist,
    });

    public static IResult BadRequest() => Word(Error, StatusCodes.Status400BadRequest);

    public static IResult Forbidden() => Word(Error, StatusCodes.Status403Forbidden);
}

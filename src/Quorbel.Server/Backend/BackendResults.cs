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

    public static IResult Word(string word, int status = StatusCodes.Status200OK) =>
        Results.Text(word, "text/plain; charset=utf-8", statusCode: status);

    public static IResult JsonText(string json) => Results.Text(json, "application/json; charset=utf-8");

    public static IResult BadRequest() => Word(Error, StatusCodes.Status400BadRequest);

    public static IResult Forbidden() => Word(Error, StatusCodes.Status403Forbidden);
}

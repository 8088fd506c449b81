using System.Net;
using Microsoft.AspNetCore.Http;

namespace Quorbel.Server.Auth;

/// <summary>
/// The page a reset link opens. The code comes in the URL fragment; a line of script moves it into the
/// form, so the code never appears in a request line or a log.
/// </summary>
public static class PasswordResetPage
{
    public static string Form() => Page("비밀번호 재설정", """
        <form method="post" action="/auth/v1/reset">
          <input type="hidden" name="oobCode" id="oobCode">
          <label>새 비밀번호 (6자 이상)<br><input type="password" name="password" minlength="6" required autocomplete="new-password"></label>
          <p><button type="submit">변경</button></p>
        </form>
        <script>
          var m = /[#&]oobCode=([^&]+)/.exec(location.hash);
          document.getElementById('oobCode').value = m ? decodeURIComponent(m[1]) : '';
          history.replaceState(null, '', location.pathname);
        </script>
        """);

    public static async Task<IResult> SubmitAsync(HttpContext http, AuthService auth)
    {
        if (!http.Request.HasFormContentType)
        {
            return Answer("요청이 올바르지 않습니다.", StatusCodes.Status400BadRequest);
        }
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return Answer("요청이 올바르지 않습니다.", StatusCodes.Status400BadRequest);
        }
        try
        {
            await auth.ConfirmPasswordResetAsync(form["oobCode"].ToString(), form["password"].ToString(), http.RequestAborted);
            return Answer("비밀번호가 변경되었습니다. 게임에서 새 비밀번호로 로그인하세요.", StatusCodes.Status200OK);
        }
        catch (AuthException e)
        {
            return Answer(e.Message, StatusCodes.Status400BadRequest);
        }
    }

    private static IResult Answer(string text, int status) =>
        Results.Content(Page("비밀번호 재설정", "<p>" + WebUtility.HtmlEncode(text) + "</p>"), "text/html; charset=utf-8", statusCode: status);

    private static string Page(string title, string body) =>
        "<!DOCTYPE html><html lang=\"ko\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">"
        + "<meta name=\"referrer\" content=\"no-referrer\"><title>" + WebUtility.HtmlEncode(title) + "</title></head><body><h1>"
        + WebUtility.HtmlEncode(title) + "</h1>" + body + "</body></html>";
}

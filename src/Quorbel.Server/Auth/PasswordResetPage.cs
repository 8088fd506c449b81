/*
 * Serves both halves of a password reset in the browser. Form renders the page, whose script
 * copies the code from the link's fragment into a hidden field; SubmitAsync reads the posted
 * fields, hands code and password to AuthService and shows the outcome. Both take their wording
 * from PasswordResetTexts and wrap it in Page.
 */
using System.Net;
using Microsoft.AspNetCore.Http;

namespace Quorbel.Server.Auth;

/// <summary>
/// The page a reset link opens. The code comes in the URL fragment; a line of script moves it into the
/// form, so the code never appears in a request line or a log.
/// </summary>
public static class PasswordResetPage
{
    /// <summary>The form, in the language the link names ("hl"); the form sends the language back with the code.</summary>
    public static IResult Form(HttpContext http)
    {
        var t = PasswordResetTexts.For(http.Request.Query["hl"].ToString());
        // For "#oobCode=a%2Fb" the field receives "a/b"; replaceState then drops the fragment from
        // the address bar but keeps the query. The literal opens with two dollar signs so that the
        // script's single braces stay plain text.
        return Results.Content(Page(t, $$"""
            <form method="post" action="/auth/v1/reset">
              <input type="hidden" name="oobCode" id="oobCode">
              <input type="hidden" name="hl" value="{{t.Code}}">
              <label>{{WebUtility.HtmlEncode(t.PasswordLabel)}}<br><input type="password" name="password" minlength="6" required autocomplete="new-password"></label>
              <p><button type="submit">{{WebUtility.HtmlEncode(t.Submit)}}</button></p>
            </form>
            <script>
              var m = /[#&]oobCode=([^&]+)/.exec(location.hash);
              document.getElementById('oobCode').value = m ? decodeURIComponent(m[1]) : '';
              history.replaceState(null, '', location.pathname + location.search);
            </script>
            """), "text/html; charset=utf-8");
    }

    public static async Task<IResult> SubmitAsync(HttpContext http, AuthService auth)
    {
        // ReadFormAsync throws InvalidOperationException for other content types, which the catch
        // below does not cover. The language travels inside the form, so refusals before it is
        // read are in Korean.
        if (!http.Request.HasFormContentType)
        {
            return Answer(PasswordResetTexts.Korean, PasswordResetTexts.Korean.BadRequest, StatusCodes.Status400BadRequest);
        }
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return Answer(PasswordResetTexts.Korean, PasswordResetTexts.Korean.BadRequest, StatusCodes.Status400BadRequest);
        }
        var t = PasswordResetTexts.For(form["hl"].ToString());
        try
        {
            await auth.ConfirmPasswordResetAsync(form["oobCode"].ToString(), form["password"].ToString(), http.RequestAborted);
            return Answer(t, t.Done, StatusCodes.Status200OK);
        }
        catch (AuthException e)
        {
            // Only the service's own refusals become a page here; other exceptions pass to the
            // caller.
            return Answer(t, t.Refusal(e), StatusCodes.Status400BadRequest);
        }
    }

    private static IResult Answer(PasswordResetTexts t, string text, int status) =>
        Results.Content(Page(t, "<p>" + WebUtility.HtmlEncode(text) + "</p>"), "text/html; charset=utf-8", statusCode: status);

    /// <summary>
    /// The body is inserted as markup, so a caller must encode any text it puts there, as Answer
    /// does.
    /// </summary>
    private static string Page(PasswordResetTexts t, string body) =>
        "<!DOCTYPE html><html lang=\"" + t.Code + "\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">"
        + "<meta name=\"referrer\" content=\"no-referrer\"><title>" + WebUtility.HtmlEncode(t.Title) + "</title></head><body><h1>"
        + WebUtility.HtmlEncode(t.Title) + "</h1>" + body + "</body></html>";
}

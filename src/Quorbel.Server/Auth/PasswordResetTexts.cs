namespace Quorbel.Server.Auth;

/// <summary>
/// The password-reset mail and page in one of the game's languages. The client sends the language its
/// player reads; the link carries it to the page. Anything else than a known code reads Korean.
/// </summary>
public sealed record PasswordResetTexts(
    string Code,
    string Subject,
    string MailIntro,
    string MailIgnore,
    string Title,
    string PasswordLabel,
    string Submit,
    string Done,
    string BadRequest,
    string CodeInvalid,
    string WeakPassword)
{
    public static readonly PasswordResetTexts Korean = new(
        "ko",
        "Quorbel 비밀번호 재설정",
        "Quorbel 계정의 비밀번호를 재설정하려면 아래 링크를 여세요 (1시간 동안 한 번만 쓸 수 있습니다).",
        "요청하지 않았다면 이 메일을 무시하세요.",
        "비밀번호 재설정",
        "새 비밀번호 (6자 이상)",
        "변경",
        "비밀번호가 변경되었습니다. 게임에서 새 비밀번호로 로그인하세요.",
        "요청이 올바르지 않습니다.",
        "링크가 올바르지 않거나 만료되었거나 이미 사용되었습니다.",
        "비밀번호는 6자 이상이어야 합니다.");

    public static readonly PasswordResetTexts English = new(
        "en",
        "Reset your Quorbel password",
        "Open the link below to reset the password of your Quorbel account (it works once, for one hour).",
        "If you did not ask for this, ignore this mail.",
        "Reset password",
        "New password (at least 6 characters)",
        "Change",
        "Your password has been changed. Sign in to the game with the new password.",
        "The request is not valid.",
        "This link is not valid, has expired or has already been used.",
        "The password must be at least 6 characters long.");

    public static readonly PasswordResetTexts Japanese = new(
        "ja",
        "Quorbel パスワードの再設定",
        "Quorbel アカウントのパスワードを再設定するには、下のリンクを開いてください（1時間以内に1回だけ使えます）。",
        "お心当たりがない場合は、このメールを無視してください。",
        "パスワードの再設定",
        "新しいパスワード（6文字以上）",
        "変更",
        "パスワードを変更しました。ゲームで新しいパスワードでログインしてください。",
        "リクエストが正しくありません。",
        "リンクが正しくないか、期限切れか、すでに使われています。",
        "パスワードは6文字以上にしてください。");

    public static PasswordResetTexts For(string? code) => code switch
    {
        "en" => English,
        "ja" => Japanese,
        _ => Korean,
    };

    /// <summary>The page's text for a refusal of the service; its wire messages stay as the client compares them.</summary>
    public string Refusal(AuthException e) => e.Message switch
    {
        AuthMessages.ResetCodeInvalid => CodeInvalid,
        AuthMessages.WeakPassword or AuthMessages.InvalidPassword => WeakPassword,
        _ => e.Message,
    };
}

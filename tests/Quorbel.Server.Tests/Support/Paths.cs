/*
 * Names the backend routes that tests post to. Each starts with a slash, which ServerFixture trims
 * before resolving the path against the server's base address.
 */
namespace Quorbel.Server.Tests.Support;

public static class Paths
{
    public const string CheckUid = "/Quorbel_24/Login/CheckUID_v2.php";
    public const string AlreadyUserLogin = "/Quorbel_24/Login/AlreadyUserLogin_v2.php";
    public const string CreateNewUser = "/Quorbel_24/Login/CreateNewUser_v2.php";
    public const string CheckNick = "/Quorbel_24/Login/CheckNick.php";
    public const string DeleteAccount = "/Quorbel_24/Login/DeleteAccount.php";
    public const string UpdateToken = "/Quorbel_24/Login/UpdateToken.php";
    public const string Fcm = "/Quorbel_24/SYSTEM/FCM.php";
}

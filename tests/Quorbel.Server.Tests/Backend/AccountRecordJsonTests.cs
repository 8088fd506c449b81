using Quorbel.Server.Backend.Accounts;

namespace Quorbel.Server.Tests.Backend;

public sealed class AccountRecordJsonTests
{
    /// <summary>
    /// The sign-in answer byte for byte as the client reads it: Korean and markup as they are, quotes and
    /// backslashes escaped, stored JSON members minified with their escapes written out, null text as null.
    /// </summary>
    [Fact]
    public void The_record_is_written_with_its_stored_members_copied_as_json()
    {
        var record = new AccountRecord
        {
            Uid = "u1", Nick = "김<b>", NickColor = "#FF0000", Ip = null!, ClanId = "", Msg = "say \"hi\" \\ 안녕",
            Skin = "{ \"hair\" : 3, \"hair_color\":\"#112233\" }", Clan = "", Stats = "{\"attack\":10.50}",
            Quest = "{\"t\":[{\"name\":\"\\uD55C\\uAE00\",\"RewardDone\":false}]}", Shop = "null", Item = "[ ]", MyGood = "[\"u2\"]",
            Glove = 2, Flag = 1, Exp = 60, Level = 3, Gpoint = 1234, Tier = 9, Gold = 2147483647, Speed = 0.1 + 0.2, RankPer = 12.5,
            Rank = 7, RequestOn = 1, PushOn = 0, Admin = true,
        };

        var json = System.Text.Encoding.UTF8.GetString(AccountRecordJson.Write(record, new DateTimeOffset(2026, 12, 25, 21, 5, 9, TimeSpan.FromHours(9)), isToday: true));

        Assert.Equal(
            """"
            {"id":"u1","nick":"김<b>","nick_color":"#FF0000","ip":null,"clan_id":"","msg":"say \"hi\" \\ 안녕","today":"2026-12-25 21:05:09","skin":{"hair":3,"hair_color":"#112233"},"clan":{},"stats":{"attack":10.50},"quest":{"t":[{"name":"한글","RewardDone":false}]},"shop":null,"item":[],"myGood":["u2"],"pin":0,"gender":0,"glove":2,"flag":1,"exp":60,"level":3,"gpoint":1234,"spoint":0,"tier":9,"gold":2147483647,"gem":0,"energy":0,"gold_key":0,"speaker":0,"ads":0,"per":0,"speed":0.30000000000000004,"win":0,"combo":0,"rank":7,"rank_per":12.5,"total_play":0,"good":0,"day":0,"requestOn":1,"pushOn":0,"admin":true,"isToday":true}
            """",
            json);
    }
}

/*
 * Checks how a skin record turns into picture keys and tints on the layers of a Skin. BundleTables
 * builds small picture tables whose names carry their own index, so an expected key shows which
 * entry was picked. The first tests ask PicturePart directly for one part; the later ones pass a
 * whole JSON record through SetSkin and read the layers afterwards.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Tests.Lobby;

public sealed class SkinTests
{
    /// <summary>Picture tables as the bundle loader leaves them: three accessories, two of every other part.</summary>
    private static ImageDB BundleTables()
    {
        var images = new ImageDB();
        // Two entries give indexes 0 and 1, so hair 2 is the first number past the end, while acc
        // 2 is still valid. Changing these counts shifts the limits the tests below rely on.
        foreach (var part in ImageDB.SkinParts)
            for (var i = 0; i < (part == "acc" ? 3 : 2); i++) images.SkinTable(part)!.Add($"bundle/{part}_{i:000}");
        return images;
    }

    [Theory]
    // A number equal to the table's count, beyond it or below 0 shows picture 0.
    [InlineData("hair", 1, "bundle/hair_001")]
    [InlineData("hair", 2, "bundle/hair_000")]
    [InlineData("hair", 40, "bundle/hair_000")]
    [InlineData("hair", -1, "bundle/hair_000")]
    [InlineData("acc", 2, "bundle/acc_002")]
    public void A_part_number_outside_its_table_shows_the_first_picture(string part, int n, string expected) =>
        Assert.Equal(expected, Skin.PicturePart(BundleTables(), part, n));

    /// <summary>
    /// With an empty table there is no count to compare with, so 7 is kept in the key as it is; a
    /// negative number still becomes 0.
    /// </summary>
    [Fact]
    public void Before_the_bundle_arrives_the_art_draws_the_numbered_part()
    {
        Assert.Equal("skin/hair/7", Skin.PicturePart(new ImageDB(), "hair", 7));
        Assert.Equal("skin/acc/0", Skin.PicturePart(new ImageDB(), "acc", -3));
    }

    [Fact]
    public void Dressing_sets_every_layer_with_sub_accessories_from_the_accessory_table_and_tints_by_colour()
    {
        var skin = new Skin("skin", 200);
        var record = JsonNode.Parse("""
            {"wing":1,"body":1,"top":1,"pants":1,"shoes":1,"pet":1,"hair":1,"face":1,"acc":2,
             "acc_01":1,"acc_02":3,"acc_03":2.9,"hair_color":"#FF0000","body_color":"#00FF00"}
            """)!.AsObject();
        skin.SetSkin(record, true, BundleTables());

        Assert.All(skin.root_body, n => Assert.True(n.Active));
        Assert.Equal("bundle/wing_001", skin.img_wing.PictureKey);
        Assert.Equal("bundle/pet_001", skin.img_pet.PictureKey);
        Assert.Equal("bundle/acc_002", skin.img_acc.PictureKey);
        Assert.Equal("bundle/acc_001", skin.img_acc_sub_01.PictureKey);
        // "acc_02" is beyond the accessory table: the first accessory, although "acc_01" is valid.
        Assert.Equal("bundle/acc_000", skin.img_acc_sub_02.PictureKey);
        // A fraction is read as a 32-bit number.
        Assert.Equal("bundle/acc_002", skin.img_acc_sub_03.PictureKey);
        // The record has no "acc_04", and a missing number counts as 0.
        Assert.Equal("bundle/acc_000", skin.img_acc_sub_04.PictureKey);
        Assert.Equal(Color.Red, skin.img_hair.Color);
        // One body_color tints both body and head, while clothing such as the top stays white.
        Assert.Equal(Color.Green, skin.img_base_body.Color);
        Assert.Equal(Color.Green, skin.img_base_head.Color);
        Assert.Equal(Color.White, skin.img_top.Color);
    }

    [Fact]
    public void A_hidden_body_keeps_its_part_pictures_and_an_unreadable_colour_is_transparent_black()
    {
        var images = BundleTables();
        var skin = new Skin("skin", 200);
        skin.SetSkin(JsonNode.Parse("""{"wing":1,"hair":1,"body_color":"#12345"}""")!.AsObject(), true, images);

        // Both calls must go to the same Skin in this order. The hidden call skips the wing, which
        // keeps picture 1 from the first call although the record now says 0, but it still changes
        // the hair from 1 to 0.
        skin.SetSkin(JsonNode.Parse("""{"wing":0,"hair":0,"hair_color":"red-ish"}""")!.AsObject(), false, images);

        Assert.All(skin.root_body, n => Assert.False(n.Active));
        Assert.True(skin.img_base_head.Active && skin.img_hair.Active);
        Assert.Equal("bundle/wing_001", skin.img_wing.PictureKey);
        Assert.Equal("bundle/hair_000", skin.img_hair.PictureKey);
        Assert.Equal(Color.Clear, skin.img_hair.Color);
        Assert.Equal(Color.Clear, skin.img_base_head.Color);
    }
}

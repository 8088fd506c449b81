/*
 * Controls one card slot over nodes that already exist in the scene. SetCard lays the pictures on
 * the anchors for their number and plays the turn, CheckRed and CheckBlue colour the outline, and
 * FruitsAttacks fires the marked pictures and then clears the slot through ResetCard. The state
 * lives in the card's public fields and in its five Fruit objects.
 */
using System.Collections;
using System.Numerics;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;

namespace Quorbel.Client.Match;

/// <summary>One of the four card slots of the table.</summary>
public sealed class Brix_Card
{
    public static readonly Color blueColor = Color.FromBytes(45, 203, 255, 255);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color LastDealt = new(0f, 0f, 0f, 1f);
    public static readonly Color Wrong = new(1f, 0f, 0f, 1f);

    private readonly GameManager gm;

    /// <summary>
    /// The node must already hold every child looked up here, including five pictures and the
    /// anchor groups for 2 to 5; a missing one leaves a null or throws.
    /// </summary>
    public Brix_Card(GameManager gm, Node node, int slot)
    {
        this.gm = gm;
        this.node = node;
        this.slot = slot;
        face = node.Find("face")!;
        outline_image = node.Find<Image>("outline_image")!;
        obj_blank = node.Find("obj_blank")!;
        blueGlowParticle = node.Find("blueGlowParticle")!;
        pos_1 = face.Find("pos_1")!;
        pos_2 = Anchors(2);
        pos_3 = Anchors(3);
        pos_4 = Anchors(4);
        pos_5 = Anchors(5);
        for (var i = 0; i < 5; i++) all_fruits.Add(new Fruit(gm, face.Find<Image>($"fruit_{i}")!, i));
    }

    public readonly Node node;
    public readonly int slot;
    public readonly Node face;
    public readonly List<Fruit> all_fruits = new();
    public readonly Node pos_1;
    public readonly List<Node> pos_2, pos_3, pos_4, pos_5;
    public int count;
    public bool isOpen;
    public bool isBlue;
    public readonly Image outline_image;
    public readonly Node obj_blank;
    public readonly Node blueGlowParticle;

    public void ResetCard()
    {
        count = 0;
        outline_image.Color = Grey;
        blueGlowParticle.Active = false;
        isOpen = false;
        isBlue = false;
        obj_blank.Active = true;
        foreach (var f in all_fruits) f.ResetFruit();
    }

    /// <summary>Lays a dealt card into the slot and turns it.</summary>
    public void SetCard(IReadOnlyList<int> types, int count)
    {
        // Clears all five pictures first, so a card with fewer pictures keeps none from the one
        // before.
        foreach (var f in all_fruits) f.ResetFruit();
        isOpen = true;
        this.count = count;
        obj_blank.Active = false;
        if (count == 0)
        {
            // A card without pictures does not count as open, though it still hides the blank and
            // plays the turn.
            isOpen = false;
        }
        else if (count == 1)
        {
            Place(all_fruits[0], pos_1);
            if (types.Count > 0) all_fruits[0].SetFruit(types[0]);
        }
        else
        {
            var anchors = LayoutFor(count);
            // Stops at the shorter list: with count 3 and only 2 types, the third picture stays
            // reset.
            for (var i = 0; i < types.Count && i < anchors.Count; i++)
            {
                Place(all_fruits[i], anchors[i]);
                all_fruits[i].SetFruit(types[i]);
            }
        }
        PlayTurn();
    }

    public void CheckRed() => outline_image.Color = Wrong;

    public void CheckBlue()
    {
        blueGlowParticle.Active = true;
        outline_image.Color = blueColor;
    }

    /// <summary>
    /// Fires the marked pictures one after another. With <paramref name="landings"/> (online) each bullet plays the
    /// look of a hit already taken instead of hurting the seat when it lands.
    /// </summary>
    public void FruitsAttacks(int _bullet_type, int _total_damage, Queue<Action?>? landings = null) =>
        gm.Start(CO_FruitAttacks(_bullet_type, _total_damage, landings), node);

    /// <summary>
    /// Each marked picture gets the same damage; it is not divided among them. Three marked
    /// pictures fire at 0, 0.2 and 0.4 seconds, and the slot is cleared at about 0.6.
    /// </summary>
    private IEnumerator CO_FruitAttacks(int bulletType, int damage, Queue<Action?>? landings)
    {
        foreach (var f in all_fruits)
        {
            if (!f.isOpen || !f.isBlue) continue;
            // A queue that has run out, or a null entry in it, becomes NoHit, so the bullet still
            // flies but lands without effect.
            if (landings is null) f.CreateBullet(bulletType, damage);
            else f.CreateBullet(bulletType, damage, landings.TryDequeue(out var landing) ? landing ?? NoHit : NoHit);
            yield return Wait.Seconds(0.2);
        }
        ResetCard();
    }

    private static void NoHit()
    {
    }

    private List<Node> LayoutFor(int n) => n switch
    {
        2 => pos_2,
        3 => pos_3,
        4 => pos_4,
        _ => pos_5,
    };

    private void Place(Fruit f, Node anchor)
    {
        // Pictures are placed in the face's space, so an anchor inside a group adds the group's
        // offset: (100, 0) plus (20, 10) gives (120, 10). This covers one level of nesting.
        f.img_fruit.LocalPosition = anchor.Parent == face ? anchor.LocalPosition : anchor.Parent!.LocalPosition + anchor.LocalPosition;
        f.img_fruit.Size = anchor.Size * new Vector2(anchor.LocalScale.X, anchor.LocalScale.Y);
    }

    // The card-turn: the face flips open about its vertical axis.
    private void PlayTurn()
    {
        var tweens = gm.Host.Tweens;
        // Ends a turn still running, which would otherwise go on changing the same scale.
        tweens.Kill(face);
        face.LocalScale = new Vector3(0, 1, 1);
        tweens.Scale(face, Vector3.One, 0.25).SetEase(Ease.OutBack);
    }

    private List<Node> Anchors(int n)
    {
        var list = face.Find($"pos_{n}")!;
        return Enumerable.Range(0, n).Select(i => list.Find($"pos_{n}_{i}")!).ToList();
    }
}

/*
 * Runs one picture of a card through its life: SetFruit opens it, BlueFruit marks it, and
 * CreateBullet hides it and sends a projectile from its place, while ResetFruit clears it at any
 * point. GameManager reads isOpen, isBlue and fruit_type to count the table and to find what
 * fires. The flight is a sequence bound to the projectile's own node, so it no longer depends on
 * this picture.
 */
using System.Collections;
using System.Numerics;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;

namespace Quorbel.Client.Match;

/// <summary>One picture position of a card slot; fires itself as a projectile when marked.</summary>
public sealed class Fruit
{
    private readonly GameManager gm;

    public Fruit(GameManager gm, Image image, int index)
    {
        this.gm = gm;
        img_fruit = image;
        this.index = index;
    }

    public readonly Image img_fruit;
    public readonly int index;
    /// <summary>
    /// Meaningful only while isOpen is true; ResetFruit and CreateBullet leave the old kind in
    /// place.
    /// </summary>
    public int fruit_type;
    public bool isOpen;
    public bool isBlue;

    /// <summary>Flight time of a projectile in seconds.</summary>
    public float move_speed = 1f;

    /// <summary>Where the picture (and its projectile's start) is.</summary>
    public Node tr => img_fruit;

    public void SetFruit(int _type)
    {
        isOpen = true;
        isBlue = false;
        // A pulse still running would go on changing the scale, so it is killed before the scale
        // is reset.
        gm.Host.Tweens.Kill(img_fruit);
        img_fruit.LocalScale = Vector3.One;
        img_fruit.Active = true;
        fruit_type = _type;
        img_fruit.PictureKey = MatchPictures.CardPicture(gm.card_type, _type);
    }

    public void ResetFruit()
    {
        isOpen = false;
        isBlue = false;
        gm.Host.Tweens.Kill(img_fruit);
        img_fruit.LocalScale = Vector3.One;
        img_fruit.Active = false;
    }

    /// <summary>Marks the picture as part of the five: a short pulse, then a shine sweeps over it.</summary>
    public void BlueFruit(int count)
    {
        isBlue = true;
        var tweens = gm.Host.Tweens;
        tweens.Kill(img_fruit, complete: true);
        tweens.PunchScale(img_fruit, new Vector3(1.1f, 1.1f, 1.1f), 0.3, vibrato: 1, elasticity: 1)
            .OnComplete(() =>
            {
                // The picture may have been hidden during the 0.3 s pulse; then no shine is made.
                if (!img_fruit.ActiveInHierarchy) return;
                var shine = MatchView.Img(img_fruit, "shine", MatchPictures.Shine, -60, 0, 60, 110, raycast: false);
                shine.Alpha = 0.8f;
                tweens.LocalMoveX(shine, 60, 0.4).SetEase(Ease.InOutQuad).OnComplete(shine.Destroy);
            });
    }

    /// <summary>Launches one projectile at the attacked seat carrying the whole damage.</summary>
    public void CreateBullet(int bullet_type, float _total_damage, Action? landing = null)
    {
        isOpen = false;
        isBlue = false;
        // World space is needed because the projectile lives under another parent, the projectile
        // layer.
        var start = img_fruit.WorldPosition;
        img_fruit.Active = false;
        // Taken at launch, so a later change of target does not redirect this projectile.
        var target = gm.EnemySeat;
        var layer = gm.ProjectileLayer;
        var node = MatchView.CreateBulletNode(layer, MatchPictures.CardPicture(gm.card_type, fruit_type));
        node.WorldPosition = start;
        var bullet = new Bullet(node);
        bullet.Show(bullet_type);
        gm.Start(CO_Fly(bullet, target, bullet_type, _total_damage, landing), node);
    }

    /// <summary>
    /// With a target and the default move_speed the node lives about 2.7 seconds: 0.2 + 1 + 1.5.
    /// Without one it skips flight and hit and goes after 1.7.
    /// </summary>
    private IEnumerator CO_Fly(Bullet bullet, Brix_Player? target, int bulletType, float damage, Action? landing)
    {
        yield return Wait.Seconds(0.2);
        if (target is not null)
        {
            var to = bullet.node.Parent!.WorldToLocal(target.tr_damage.WorldPosition);
            var flight = gm.Host.Tweens.LocalMove(bullet.node, to, move_speed);
            flight.SetEase(Ease.InFlash);
            yield return flight;
            bullet.Hit(bulletType);
            // A given landing replaces Hurt: online, Run_Attack has already taken the hit and the
            // callback only shows it, so hurting here too would count it twice.
            if (landing is not null) landing();
            else target.Hurt(damage);
        }
        yield return Wait.Seconds(1.5);
        bullet.node.Destroy();
    }
}

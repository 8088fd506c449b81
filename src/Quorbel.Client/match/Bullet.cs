using Quorbel.Engine.Scene;

namespace Quorbel.Client.Match;

/// <summary>One projectile: the picture it was fired from, a look per bullet type and two hit effects.</summary>
public sealed class Bullet
{
    /// <summary>Look node names in bullet-type order.</summary>
    public static readonly IReadOnlyList<string> LookNames = ["obj_normal", "obj_critical", "obj_power", "ultra_power"];

    public Bullet(Node node)
    {
        this.node = node;
        img_fruit = node.Find<Image>("img_fruit")!;
        obj_normal = node.Find(LookNames[0])!;
        obj_critical = node.Find(LookNames[1])!;
        obj_power = node.Find(LookNames[2])!;
        ultra_power = node.Find(LookNames[3])!;
        hit = node.Find("hit")!;
        critical = node.Find("critical")!;
    }

    public readonly Node node;
    public readonly Image img_fruit;
    public readonly Node obj_normal, obj_critical, obj_power, ultra_power, hit, critical;

    public void Normal() => ShowLook(obj_normal);

    public void Cri() => ShowLook(obj_critical);

    public void Power() => ShowLook(obj_power);

    public void Ultra() => ShowLook(ultra_power);

    /// <summary>Shows the look of a bullet type.</summary>
    public void Show(int bulletType)
    {
        switch (bulletType)
        {
            case (int)BulletType.Cri: Cri(); break;
            case (int)BulletType.Power: Power(); break;
            case (int)BulletType.Ultra: Ultra(); break;
            default: Normal(); break;
        }
    }

    /// <summary>Hides the picture and every look; the critical effect for 1, the plain hit effect otherwise.</summary>
    public void Hit(int isCri)
    {
        img_fruit.Active = false;
        obj_normal.Active = obj_critical.Active = obj_power.Active = ultra_power.Active = false;
        critical.Active = isCri == 1;
        hit.Active = isCri != 1;
    }

    private void ShowLook(Node look)
    {
        obj_normal.Active = look == obj_normal;
        obj_critical.Active = look == obj_critical;
        obj_power.Active = look == obj_power;
        ultra_power.Active = look == ultra_power;
    }
}

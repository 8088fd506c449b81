// Temporary stand-ins for the shell types until the shell branch lands; removed at that merge.
using System.Collections;
using Quorbel.Engine.Randomness;

namespace Quorbel.Client.Match.Pending;

/// <summary>
/// Plays no audio: each call adds its name to Played.
/// </summary>
public sealed class SoundManager
{
    /// <summary>
    /// Holds names in call order, repeats included. Nothing here empties it.
    /// </summary>
    public readonly List<string> Played = new();
    private void P(string n) => Played.Add(n);
    public void Click() => P("Click");
    public void Pop() => P("Pop");
    public void Tick() => P("Tick");
    public void Back() => P("Back");
    public void Bell() => P("Bell");
    public void CardOpen() => P("CardOpen");
    public void StartGame() => P("StartGame");
    public void Damage() => P("Damage");
    public void Die() => P("Die");
    public void Cash() => P("Cash");
    public void Success() => P("Success");
    public void Failed() => P("Failed");
    public void Heal() => P("Heal");
    public void Shield() => P("Shield");
    public void ShieldOn() => P("ShieldOn");
    public void IceOn() => P("IceOn");
    public void FogOn() => P("FogOn");
    public void PowerUp() => P("PowerUp");
    public void UsePotion() => P("UsePotion");
    public void Result_01() => P("Result_01");
    public void Play_BGM() => P("Play_BGM");
    public void Voice_GameStart() => P("Voice_GameStart");
    public void Voice_DoubleAttack() => P("Voice_DoubleAttack");
    public void Voice_TrippleAttack() => P("Voice_TrippleAttack");
    public void Voice_QuadrupleAttack() => P("Voice_QuadrupleAttack");
    public void Play_Emoji_Audio(int i) => P("Emoji" + i);
}

/// <summary>
/// Both methods below draw from the one generator passed in, so the order of calls decides their
/// results for a given seed.
/// </summary>
public sealed class UIManager(GameRandom random)
{
    public void OpenLoading() { }
    public void CloseLoading() { }
    /// <summary>
    /// True with a chance of p percent. For p = 25, v is 0.25 and draws from 1 to 2,500,000 out of
    /// 10,000,000 succeed; 100 or more succeeds on any draw.
    /// </summary>
    public bool GetPercentage(float p)
    {
        // Zero and negative p are raised to 1e-7, which gives about 0.01 below, under the lowest
        // draw of 1, so the answer is false.
        var v = Math.Max(p, 1e-7f) / 100f;
        return v * 1e7f >= random.Range(1, 10_000_001);
    }
    /// <summary>
    /// Shuffles in place with one swap per element.
    /// </summary>
    public void ShuffleList(IList list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            // The upper bound is exclusive, and a may equal b, which leaves the list unchanged for
            // that pass.
            var a = random.Range(0, list.Count);
            var b = random.Range(0, list.Count);
            (list[a], list[b]) = (list[b], list[a]);
        }
    }
}


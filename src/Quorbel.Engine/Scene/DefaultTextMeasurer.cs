using System.Text;

namespace Quorbel.Engine.Scene;

/// <summary>
/// Deterministic metrics for headless runs: Hangul, CJK, full-width forms and emoji are 1 em
/// wide, every other character 0.55 em; a line is 1.2 em high. Bold does not change widths.
/// </summary>
public sealed class DefaultTextMeasurer : ITextMeasurer
{
    public const float WideEm = 1f;
    public const float NarrowEm = 0.55f;
    public const float LineEm = 1.2f;

    public static DefaultTextMeasurer Instance { get; } = new();

    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        float em = 0;
        foreach (var rune in text.EnumerateRunes())
            em += IsWide(rune) ? WideEm : NarrowEm;
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineEm;

    public static bool IsWide(Rune r)
    {
        var v = r.Value;
        return v is >= 0x1100 and <= 0x11FF      // Hangul jamo
            or >= 0x2E80 and <= 0x303F           // CJK radicals, punctuation
            or >= 0x3040 and <= 0x9FFF           // kana, compatibility jamo, CJK ideographs
            or >= 0xAC00 and <= 0xD7AF           // Hangul syllables
            or >= 0xF900 and <= 0xFAFF           // CJK compatibility ideographs
            or >= 0xFF00 and <= 0xFF60           // full-width forms
            or >= 0x1F000;                       // emoji and other pictographs
    }
}

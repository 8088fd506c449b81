/*
 * Turns phone strings into spoken clips. The announcer lines all go through one helper that speaks
 * the text and adds an echo, while the emoji voices are picked by index from two parallel tables
 * and stay dry. Each call creates its own voice and buffer, and the tables are only read.
 */
using Quorbel.Art.Sound.Synthesis;

namespace Quorbel.Art.Sound.Cues;

/// <summary>Announcer shouts and the nine emoji voices (0–4 sad, 5–8 happy), sung by the formant voice.</summary>
public static class VoiceCues
{
    /// <summary>
    /// Must equal the length of both tables below. The range check relies on it alone, so a larger
    /// value would let an index run past their ends.
    /// </summary>
    public const int EmojiCount = 9;

    // Phones are "symbol/seconds/pitch[/loudness]".
    private static readonly string[] EmojiPhones =
    [
        "_/.02/380 a/.15/400 o/.2/330 u/.32/250",                                                              // aww
        "h/.05/420 u/.1/400 _/.06/380 h/.05/390 u/.1/360 _/.06/350 h/.05/350 u/.28/270",                       // sob
        "h/.15/300/0.8 a/.35/280/0.6 h/.3/210",                                                                // sigh
        "@/.14/420 _/.06/400 o/.3/290",                                                                        // uh-oh
        "i/.45/500 u/.3/380",                                                                                  // whimper
        "y/.06/350 ae/.15/420 i/.24/580",                                                                      // yay
        "h/.03/420 i/.07/460 _/.04/460 h/.03/480 i/.07/520 _/.04/520 h/.03/540 i/.07/580 _/.04/580 h/.03/600 i/.12/650", // giggle
        "w/.06/340 u/.22/420 _/.05/420 h/.05/450 u/.32/620",                                                   // woo-hoo
        "t/.05/523 a/.17/523 d/.05/784 a/.38/784",                                                             // ta-da
    ];

    /// <summary>
    /// Matched to EmojiPhones by position. A depth of 0 means no vibrato whatever the rate, and the
    /// sob at index 1 wobbles the most.
    /// </summary>
    private static readonly (double Depth, double Rate)[] EmojiVibrato =
        [(0.3, 5), (1.0, 9), (0, 5), (0, 5), (0.8, 7), (0.2, 6), (0, 5), (0.3, 6), (0.35, 6)];

    public static PcmClip GameStart() => Shout("Voice_GameStart",
        "sh/.11/260 i/.13/300 ch/.08/310 a/.24/350 a/.1/290 k/.06/260", 1.1);

    public static PcmClip DoubleAttack() => Shout("Voice_DoubleAttack",
        "d/.04/230 u/.11/250 b/.05/245 @/.05/240 l/.07/235 _/.04/235 @/.05/250 t/.06/270 ae/.2/310 k/.06/270", 1.05);

    public static PcmClip TrippleAttack() => Shout("Voice_TrippleAttack",
        "t/.05/260 r/.05/270 i/.12/290 p/.06/285 @/.05/280 l/.07/275 _/.04/275 @/.05/290 t/.06/310 ae/.22/350 k/.06/300", 1.05);

    /// <summary>
    /// The longest shout, about 1.01 s of phones, which leaves over half a second of the buffer for
    /// the echo.
    /// </summary>
    public static PcmClip QuadrupleAttack() => Shout("Voice_QuadrupleAttack",
        "k/.05/290 w/.05/300 a/.1/320 d/.04/315 r/.04/320 u/.09/330 p/.05/325 @/.05/320 l/.07/315 _/.04/315 @/.05/330 t/.06/350 ae/.26/400 k/.06/340", 1.05);

    public static PcmClip Emoji(int index)
    {
        if (index is < 0 or >= EmojiCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Emoji sounds are 0 to {EmojiCount - 1}.");
        var voice = new FormantVoice(1.3, (uint)(500 + index));
        // Fits the longest entry, the whimper at 0.83 s. Lengthen it if a longer phone string is
        // added.
        var b = SampleBuffer.ForSeconds(1.3);
        var (depth, rate) = EmojiVibrato[index];
        voice.Speak(b, 0.01, EmojiPhones[index], 0.5, depth, rate);
        // Only the ta-da gets a chime. It enters as the second syllable opens and sits an octave
        // above that syllable's 784 Hz.
        if (index == 8)
            b.AddFm(0.27, 0.4, new FmTone(Music.NoteName.Hertz("G6"), 3, 1, Envelope.Percussive(0.002, 0.4)) { IndexDecay = 0.06, Gain = 0.04 });
        return b.ToClip($"Emoji_{index}", 0.7);
    }

    private static PcmClip Shout(string name, string phones, double formantScale)
    {
        // The seed is the length of the name, for example 15 for Voice_GameStart, so renaming a
        // clip can change its sound.
        var voice = new FormantVoice(formantScale, (uint)name.Length);
        var b = SampleBuffer.ForSeconds(1.6);
        // Speech has to be in the buffer before Echo runs, since the echo is made from what is
        // already there.
        voice.Speak(b, 0.01, phones, 0.5, 0.15, 6);
        // A short slap-back gives the announcer a hall to shout in.
        b.Echo(0.09, 0.3, 3);
        return b.ToClip(name, 0.8);
    }
}

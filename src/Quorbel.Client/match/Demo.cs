/*
 * Plays the how-to-play animation as a chain of sequences that belong to View.p_demo. Start resets
 * the state and launches CO_Step, which opens one round of cards and waits for a bell tap or a
 * timeout. Both lead to Push and CO_Push, which shows the slap and the result and then launches
 * CO_Step again until step reaches StepCount. The flags waitingForPush and isPush keep one round
 * from being pushed twice, and stopping the sequences of View.p_demo ends the chain wherever it
 * stands.
 */
using System.Collections;
using System.Numerics;
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;
using Quorbel.Platform.Audio;

namespace Quorbel.Client.Match;

/// <summary>
/// The self-running how-to-play animation: three rounds of cards turning up, a hand pointing at the
/// bell, the glove slapping it and a good / great / perfect result, then the game-over banner. It has
/// its own bell, glove and sound player and never touches the match controller.
/// </summary>
public sealed class Demo
{
    public const string SoundPlayerName = "as_demo";
    public const int StepCount = 3;

    /// <summary>Result clips of steps 1–3 (good, great, perfect).</summary>
    public static readonly IReadOnlyList<string> ResultClips = [SoundClips.Result01, SoundClips.Result02, SoundClips.Result03];

    private readonly EngineHost host;
    private readonly UIManager ui;
    private readonly SoundManager sound;
    /// <summary>
    /// True from the moment the hand appears until a tap or the timeout takes the round; whichever
    /// clears it first calls Push.
    /// </summary>
    private bool waitingForPush;

    public Demo(EngineHost host, UIManager ui, SoundManager sound, IAudioOutput audio, DemoView view)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.sound = sound ?? throw new ArgumentNullException(nameof(sound));
        View = view ?? throw new ArgumentNullException(nameof(view));
        audioSource = (audio ?? throw new ArgumentNullException(nameof(audio))).CreatePlayer(SoundPlayerName);
        startPosition = view.img_glove.LocalPosition;
        view.btn_bell.Clicked += OnBellTapped;
        view.btn_close.Clicked += CloseDemo;
    }

    public DemoView View { get; }

    /// <summary>
    /// Rounds whose cards are all open, 0 to 3. CO_Step reads it as a zero-based index before
    /// raising it, and CO_Push then reads the raised number as a grade from 1.
    /// </summary>
    public int step;
    public bool isStart;
    public bool isPush;
    public Vector3 startPosition;
    public readonly IAudioPlayer audioSource;

    /// <summary>Raised when the last step's game-over banner is up.</summary>
    public event Action? Finished;

    /// <summary>Opens the how-to-play panel; the demo starts with it.</summary>
    public void OpenDemo()
    {
        FollowEffectsVolume();
        ui.OpenPanel(View.p_demo);
        Start();
    }

    public void CloseDemo()
    {
        // The glove's move is a tween, not a sequence, so stopping the sequences alone would leave
        // it sliding.
        host.Sequences.StopAll(View.p_demo);
        host.Tweens.Kill(View.img_glove);
        isStart = false;
        ui.ClosePanel(View.p_demo);
    }

    /// <summary>Runs the demo from the top; called every time the view starts.</summary>
    public void Start()
    {
        // Ending the earlier run first keeps a second call from leaving two CO_Step chains working
        // on the same fields.
        host.Sequences.StopAll(View.p_demo);
        host.Tweens.Kill(View.img_glove);
        View.img_glove.LocalPosition = startPosition;
        step = 0;
        isPush = false;
        isStart = true;
        waitingForPush = false;
        ResetView();
        host.Start(CO_Step(), View.p_demo);
    }

    private void ResetView()
    {
        View.ClearTable();
        View.obj_dark.Active = false;
        View.img_result.Active = false;
        View.obj_finger.Active = false;
        View.obj_game_over.Active = false;
        View.fx_bell.Active = false;
        View.btn_bell.Interactable = true;
    }

    private IEnumerator CO_Step()
    {
        yield return Wait.Seconds(1);
        View.ClearTable();
        // Each round reaches five of one kind with its last card: 5 of kind 2, then 3 + 2 of kind
        // 3, then 1 + 3 + 1 of kind 5.
        var cards = DemoView.StepCards[Math.Clamp(step, 0, StepCount - 1)];
        for (var i = 0; i < cards.Count; i++)
        {
            if (i > 0) yield return Wait.Seconds(1);
            audioSource.PlayOneShot(SoundClips.CardOpen);
            View.OpenCard(i, cards[i].Type, cards[i].Count);
        }
        audioSource.PlayOneShot(SoundClips.Pop);
        View.obj_finger.Active = true;
        host.Tweens.PunchPosition(View.obj_finger, new Vector3(-24, 24, 0), 1.0, vibrato: 3);
        step++;
        waitingForPush = true;
        var shownAt = host.Time;
        // Ends on a tap or after two seconds; TimeEpsilon lets a clock a hair short of 2 count as
        // there.
        yield return Wait.Until(() => !waitingForPush || host.Time - shownAt >= 2 - SequenceRunner.TimeEpsilon);
        if (!waitingForPush) yield break; // the viewer tapped the bell first
        waitingForPush = false;
        View.obj_finger.Active = false;
        Push();
    }

    /// <summary>A tap on the demo bell while the hand points at it pushes at once.</summary>
    private void OnBellTapped()
    {
        if (!waitingForPush || isPush) return;
        waitingForPush = false;
        View.obj_finger.Active = false;
        Push();
    }

    public void Push()
    {
        if (isPush) return;
        isPush = true;
        host.Start(CO_Push(), View.p_demo);
    }

    /// <summary>
    /// Takes 4.5 seconds up to the glove's return: 1.5 for the slap, 1 after the success sound and
    /// 2 for the result picture.
    /// </summary>
    private IEnumerator CO_Push()
    {
        var tweens = host.Tweens;
        View.obj_dark.Active = true;
        View.btn_bell.Interactable = false;
        audioSource.PlayOneShot(SoundClips.Bell);
        // An older flash is finished before the node is shown again, so its hide on completion
        // cannot fall on the new one.
        tweens.Kill(View.fx_bell, complete: true);
        View.fx_bell.Active = true;
        View.fx_bell.Alpha = 1;
        View.fx_bell.LocalScale = new Vector3(0.6f, 0.6f, 1);
        tweens.Scale(View.fx_bell, Vector3.One, 0.3).SetEase(Ease.OutQuad);
        tweens.Fade(View.fx_bell, 0, 0.3).SetEase(Ease.InQuad).OnComplete(() => View.fx_bell.Active = false);
        tweens.Kill(View.img_glove);
        tweens.LocalMove(View.img_glove, View.bell_center.LocalPosition, 0.5).SetEase(Ease.OutExpo);
        yield return Wait.Seconds(1.5);

        audioSource.PlayOneShot(SoundClips.Success);
        yield return Wait.Seconds(1);

        // CO_Step raised step before the push, so round 1 gives grade 1, clip index 0 and the good
        // picture.
        var grade = Math.Clamp(step, 1, StepCount);
        audioSource.PlayOneShot(ResultClips[grade - 1]);
        View.img_good.Active = grade == 1;
        View.img_great.Active = grade == 2;
        View.img_perfect.Active = grade == 3;
        View.img_result.Active = true;
        tweens.Kill(View.img_result, complete: true);
        View.img_result.LocalScale = new Vector3(0.3f, 0.3f, 1);
        tweens.Scale(View.img_result, Vector3.One, 0.4).SetEase(Ease.OutBack);
        yield return Wait.Seconds(2);

        View.obj_dark.Active = false;
        audioSource.PlayOneShot(SoundClips.CardOpen);
        View.img_result.Active = false;
        View.btn_bell.Interactable = true;
        tweens.LocalMove(View.img_glove, startPosition, 0.3).SetEase(Ease.OutBack);
        audioSource.PlayOneShot(SoundClips.CardOpen);
        // Must be cleared before the next round's push, or Push would return at once and the chain
        // would stop there. Taps stay without effect until the next hand appears, because
        // waitingForPush is still false.
        isPush = false;
        if (step < StepCount)
        {
            host.Start(CO_Step(), View.p_demo);
            yield break;
        }
        View.ClearTable();
        View.obj_game_over.Active = true;
        tweens.Kill(View.obj_game_over, complete: true);
        View.obj_game_over.LocalScale = Vector3.Zero;
        tweens.Scale(View.obj_game_over, Vector3.One, 0.5).SetEase(Ease.OutBack);
        audioSource.PlayOneShot(SoundClips.Clap);
        audioSource.PlayOneShot(SoundClips.Win);
        Finished?.Invoke();
    }

    /// <summary>The demo's own player follows the effects volume and mute.</summary>
    public void FollowEffectsVolume()
    {
        // The values are copied, so a later change of the effects volume reaches this player only
        // through another call, such as the one in OpenDemo.
        audioSource.Volume = sound.Effects.Volume;
        audioSource.Mute = sound.Effects.Mute;
    }
}

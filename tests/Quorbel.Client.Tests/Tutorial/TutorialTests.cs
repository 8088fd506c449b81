/*
 * Plays the scripted tutorial and the demo from start to end in 0.1 s slices of manual time and
 * checks what each shows, sounds and leaves behind. The tutorial test waits for a step, clicks the
 * bell, waits for the attack caption and then looks for the one player who died, three times over.
 * The demo runs without clicks and is watched until it raises Finished. Both tests use the same
 * kind of client, built anew for each test, with the tutorial part added to it.
 */
using System.Numerics;
using Quorbel.Client.Match;
using Quorbel.Client.Shell;
using Quorbel.Client.Tests.Support;
using Quorbel.Platform.Haptics;

namespace Quorbel.Client.Tests.Tutorial;

/// <summary>The scripted tutorial match and the how-to-play demo on the manual clock, driven through their nodes.</summary>
public sealed class TutorialTests : IDisposable
{
    private readonly EconomyClient c = new(moreParts: [new TutorialPart()]);
    private TutorialManager T => c.App.Get<TutorialManager>()!;
    private GameManager Gm => c.App.Get<GameManager>()!;

    public void Dispose() => c.Dispose();

    /// <summary>
    /// Runs up to 20 s of game time until the step is reached. The closing assert fails both when
    /// the step never comes and when the tutorial has already gone past it.
    /// </summary>
    private void RunToStep(int step)
    {
        for (var i = 0; i < 200 && T.step < step; i++) c.Run(0.1);
        Assert.Equal(step, T.step);
    }

    [Fact]
    public void The_tutorial_plays_three_scripted_pushes_and_ends_with_the_player_s_win()
    {
        var readyTables = new List<int[]>();
        // Subscribed before StartTuto so the first step is not missed. ToArray takes a snapshot of
        // the counts at that moment, as the live table goes on changing.
        T.StepReady += _ => readyTables.Add(Gm.result_count.ToArray());
        c.Db.InitPlayerData(); // sign-in builds the player record; a new account's stats
        (c.Db.playerData["attack"], c.Db.playerData["hp"], c.Db.playerData["def"], c.Db.playerData["critical"]) = (10, 100, 0, 2);
        T.StartTuto();
        Assert.True(c.Ui.View.p_tuto_start.Active);
        Assert.True(Gm.isTutorial);
        Assert.Equal(["me", "ai_uid 1", "ai_uid 2", "ai_uid 3"], Gm.brix_players.Select(p => p.id == c.Db.id ? "me" : p.id));
        Assert.All(Gm.brix_players.Skip(1), p => Assert.Equal(10, p.hp));

        var bell = c.App.Host.Ui.Find<Quorbel.Engine.Scene.Button>("btn_bell_tutorial");
        c.Run(7.5); // start sequence: the bell is up but waits for the first step's cards
        Assert.True(bell.Active);
        Assert.False(bell.Interactable);
        Assert.Equal(0, T.step);

        var killed = new List<string>();
        for (var step = 1; step <= 3; step++)
        {
            RunToStep(step);
            Assert.True(bell.Interactable);
            Assert.True(T.obj_finger.Active && T.obj_tuto_blur.Active);
            if (step == 1) AssertFingerOnTheBell(bell);
            // Earlier taps are dropped so that Taps[0] is the first one the bell click causes.
            c.Haptics.Clear();
            c.App.Host.Ui.Click("btn_bell_tutorial");
            Assert.Equal(HapticImpact.Medium, c.Haptics.Taps[0]);
            Assert.False(bell.Interactable);
            Assert.False(T.obj_finger.Active || T.obj_tuto_blur.Active);
            // bots pile on (only the living), marking, the 3-s countdown and the attack
            c.Run(1.5);
            // By now each living player has pushed once; the dead from earlier steps must not be
            // counted.
            Assert.Equal(Gm.brix_players.Count(p => !p.isDie), Gm.pushNums.Count);
            // Waits at most 15 s for the attack caption; if it never shows, the checks after it
            // fail.
            for (var i = 0; i < 150 && !Gm.obj_attack_caption.Active; i++) c.Run(0.1);
            Assert.Equal(TutorialTestsCaptions[step - 1], Gm.text_caption.Content.Split('\n').Last());
            c.Run(2.5);
            // isDie stays set from step to step, so those already in killed are taken out first;
            // what is left must be exactly one new death.
            var dead = Gm.brix_players.Where(p => p.isDie).Select(p => p.id!).Except(killed).ToArray();
            Assert.Single(dead);
            killed.AddRange(dead);
        }
        // Each step's table held exactly one five: kind 4, then 3, then 5.
        Assert.Equal([4, 3, 5], readyTables.Select(t => Array.IndexOf(t, 5)));
        Assert.All(readyTables, t => Assert.Single(t, n => n == 5));

        for (var i = 0; i < 200 && Gm.isTutorial; i++) c.Run(0.1);
        Assert.False(Gm.isTutorial);
        // Only the opening colour tag is stripped from the shown text, which is why the expected
        // text still holds the closing one.
        Assert.Equal(c.Db.res_nick + "</color> " + c.Ui.TransText("k_win") + "!", c.Results.View.text_outcome.Content.Replace("<color=#ffff00>", ""));
        var me = Gm.brix_players[0];
        Assert.False(me.isDie);
        Assert.Equal(me.hp_max, me.hp);
        Assert.Equal(3, killed.Count);
    }

    /// <summary>The hand and its hint lie inside the canvas, the hand right beside the bell, the hint clear of it.</summary>
    private void AssertFingerOnTheBell(Quorbel.Engine.Scene.Node bell)
    {
        // The canvas is centred on the origin, so the limits of 540 and 960 stand for 1080 by 1920
        // units.
        var hand = T.obj_finger.Find("img_finger")!;
        var hint = c.App.Host.Ui.Find("text_tuto_hint");
        foreach (var node in new[] { hand, hint })
            Assert.All(Corners(node), p => Assert.True(MathF.Abs(p.X) <= 540 && MathF.Abs(p.Y) <= 960, $"{node.Name} reaches {p} outside the canvas"));
        Assert.InRange(Vector2.Distance(hand.WorldPosition, bell.WorldPosition), 100, 260);
        Assert.False(Corners(hint).Any(bell.ContainsWorldPoint), "the hint covers the bell");
        // The hand's tip (the picture's bottom middle, turned with it) points toward the bell.
        var tip = Vector2.Transform(new Vector2(0, -1), Matrix3x2.CreateRotation(hand.LocalRotation * MathF.PI / 180f));
        // Both vectors have length 1, so their dot product is the cosine of the angle between
        // them; above 0.9 means within about 25 degrees. An unturned hand points straight down,
        // and one turned by 90 degrees points along +X.
        var toBell = Vector2.Normalize(bell.WorldPosition - hand.WorldPosition);
        Assert.True(Vector2.Dot(tip, toBell) > 0.9f, $"the hand points along {tip}, the bell lies along {toBell}");
    }

    /// <summary>
    /// Takes the four corners of the node's local rectangle through its world matrix, so that
    /// turned or scaled nodes are measured where they really lie.
    /// </summary>
    private static IEnumerable<Vector2> Corners(Quorbel.Engine.Scene.Node n)
    {
        var (x, y, w, h) = n.LocalRect;
        return new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x, y + h), new Vector2(x + w, y + h) }.Select(p => Vector2.Transform(p, n.WorldMatrix));
    }

    private static readonly string[] TutorialTestsCaptions = ["ATTACK!", "DOBULE ATTACK!", "TRIPPLE ATTACK!"];

    [Fact]
    public void The_demo_plays_its_three_rounds_by_itself_and_ends_on_the_game_over_banner()
    {
        var demo = c.App.Get<Demo>()!;
        var finished = false;
        // Hooked up before OpenDemo, as is the glove's resting place read, so both belong to the
        // time before the demo starts.
        demo.Finished += () => finished = true;
        var player = c.Audio.Players.Single(p => p.Name == Demo.SoundPlayerName);
        var glove = demo.View.img_glove;
        var home = glove.LocalPosition;
        demo.OpenDemo();
        Assert.True(demo.isStart);

        var grades = new List<string>();
        for (var i = 0; i < 600 && !finished; i++)
        {
            c.Run(0.1);
            // A grade stays up for many slices, so a name is added only when it differs from the
            // last one: good, good, great gives two entries.
            foreach (var g in new[] { demo.View.img_good, demo.View.img_great, demo.View.img_perfect })
                if (g.ActiveInHierarchy && grades.LastOrDefault() != g.Name) grades.Add(g.Name);
        }
        Assert.True(finished);
        Assert.Equal(["img_good", "img_great", "img_perfect"], grades);
        // The grade words stand alone: no attack caption picture (which carries its own word) behind them.
        Assert.All(demo.View.img_result.Children.SelectMany(g => g.Children).OfType<Quorbel.Engine.Scene.Image>(),
            img => Assert.DoesNotContain(img.PictureKey ?? "", Enumerable.Range(1, 4).Select(MatchPictures.Caption)));
        Assert.True(demo.View.obj_game_over.ActiveInHierarchy);
        var clips = player.Plays.Select(p => p.Clip).ToList();
        Assert.Equal(3, clips.Count(x => x == SoundClips.Bell));
        // Comes to 16 card sounds over the whole demo.
        Assert.Equal(3 + 3 + 4 + 3 * 2, clips.Count(x => x == SoundClips.CardOpen));
        Assert.Equal([SoundClips.Clap, SoundClips.Win], clips.TakeLast(2));
        c.Run(0.5);
        Assert.Equal(home, glove.LocalPosition);
        // The demo never touched the match.
        Assert.Equal(GameState.ready, Gm.gameState);
        // The demo rings its bell through its own player, so none may turn up among the match's
        // effects.
        Assert.DoesNotContain(c.Effects, x => x == SoundClips.Bell);
    }
}

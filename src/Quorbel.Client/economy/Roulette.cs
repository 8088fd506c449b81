using System.Collections;
using System.Numerics;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;

namespace Quorbel.Client.Economy;

/// <summary>
/// Builds the prize wheel from its pieces and spins it so that it stops on a given piece: the pieces sit
/// 250 units above the centre, turned clockwise by one piece angle each; a spin turns the wheel
/// anticlockwise to an angle inside the chosen piece, plus two full turns per second of spin, eased.
/// </summary>
public sealed class Roulette
{
    public const float PieceDistance = 250;

    private readonly EngineHost host;
    private readonly List<RoulettePiece> views = new();

    public Roulette(EngineHost host, Node wheel, IReadOnlyList<RoulettePieceData> pieces, int spinDuration = 5, Ease spinningCurve = Ease.OutQuart)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        Wheel = wheel ?? throw new ArgumentNullException(nameof(wheel));
        if (pieces is null || pieces.Count == 0) throw new ArgumentException("a wheel needs pieces", nameof(pieces));
        if (spinDuration <= 0) throw new ArgumentOutOfRangeException(nameof(spinDuration));
        Pieces = pieces;
        this.spinDuration = spinDuration;
        this.spinningCurve = spinningCurve;
    }

    public Node Wheel { get; }
    public IReadOnlyList<RoulettePieceData> Pieces { get; }
    public IReadOnlyList<RoulettePiece> PieceViews => views;

    public float pieceAngle;
    public float halfPieceAngle;
    public float halfPieceAngleWithPaddings;
    public int accumulatedWeight;
    public readonly int spinDuration;
    public readonly Ease spinningCurve;
    public bool isSpinning;
    public int selectedIndex;
    public int random_num;
    public bool isOn;

    /// <summary>The angle the running spin stops at (degrees, anticlockwise).</summary>
    public float stopAngle;

    /// <summary>Runs when a spin starts (the spin cue).</summary>
    public Action? SpinStarted { get; set; }

    /// <summary>Builds the piece views once and numbers the pieces with their running weights.</summary>
    public void InitRoulette()
    {
        if (isOn) return;
        isOn = true;
        pieceAngle = 360 / Pieces.Count;
        halfPieceAngle = pieceAngle / 2f;
        halfPieceAngleWithPaddings = 0.75f * halfPieceAngle;
        for (var i = 0; i < Pieces.Count; i++)
        {
            var view = new RoulettePiece(Wheel, i);
            view.Setup(Pieces[i]);
            var clockwise = pieceAngle * i * MathF.PI / 180f;
            view.Root.LocalPosition = new Vector3(PieceDistance * MathF.Sin(clockwise), PieceDistance * MathF.Cos(clockwise), 0);
            view.Root.LocalRotation = -pieceAngle * i;
            views.Add(view);
        }
        accumulatedWeight = 0;
        for (var i = 0; i < Pieces.Count; i++)
        {
            var piece = Pieces[i];
            // A chance of 0 or less still counts once.
            if (piece.chance <= 0) piece.chance = 1;
            accumulatedWeight += piece.chance;
            piece.index = i;
            piece.weight = accumulatedWeight;
        }
    }

    /// <summary>Spins to piece <see cref="random_num"/>; ignored while a spin runs.</summary>
    public bool Spin(Action<RoulettePieceData> onEnd)
    {
        ArgumentNullException.ThrowIfNull(onEnd);
        if (isSpinning) return false;
        if (!isOn) InitRoulette();
        isSpinning = true;
        selectedIndex = random_num;
        var low = (pieceAngle * selectedIndex - halfPieceAngleWithPaddings) % 360;
        var high = (pieceAngle * selectedIndex + halfPieceAngleWithPaddings) % 360;
        stopAngle = host.Random.Range(low, high) + spinDuration * 360 * 2;
        SpinStarted?.Invoke();
        host.Start(CO_Spin(onEnd), Wheel);
        return true;
    }

    private IEnumerator CO_Spin(Action<RoulettePieceData> onEnd)
    {
        var start = host.Time;
        // The wheel sets off from where the last spin left it, so it never jumps; it still ends at the stop angle.
        var from = Wheel.LocalRotation % 360;
        var progress = 0.0;
        while (progress < 1)
        {
            progress = Math.Clamp((host.Time - start) / spinDuration, 0, 1);
            Wheel.LocalRotation = from + (stopAngle - from) * (float)Eases.Evaluate(spinningCurve, progress);
            if (progress < 1) yield return Wait.NextFrame;
        }
        isSpinning = false;
        onEnd(Pieces[selectedIndex]);
    }
}

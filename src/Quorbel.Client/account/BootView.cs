/*
 * Builds the splash's nodes under the given root and exposes only the progress bar, whose value
 * Boot sets every frame while "inGame" loads.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Account;

/// <summary>The splash: background, logo and the progress bar.</summary>
public sealed class BootView
{
    public BootView(Node root)
    {
        NodeKit.Picture(root, "bg", "bg/boot", 0, 0, 1080, 1920).PreserveAspect = false;
        NodeKit.Picture(root, "logo", "ui/logo", 0, 260, 820, 520);
        // Shares the slider's centre but is larger, 760 × 54 against 740 × 40, leaving a rim of 10
        // at the sides and 7 above and below.
        var track = root.Add(new Image("progress_track", "ui/slider_track")).Place(0, -640, 760, 54);
        track.SliceBorder = new Thickness(26);
        ProgressBar = root.Add(new Slider("progressBar")).Place(0, -640, 740, 40);
        // The bar only displays progress, so player input must not move it.
        ProgressBar.Interactable = false;
        var fill = ProgressBar.Add(new Image("fill", "ui/slider_fill")).Place(0, 0, 740, 40);
        fill.FillMethod = FillMethod.Horizontal;
        fill.SliceBorder = new Thickness(18);
        ProgressBar.Fill = fill;
    }

    public Slider ProgressBar { get; }
}

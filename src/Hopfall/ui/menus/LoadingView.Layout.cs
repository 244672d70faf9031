using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class LoadingView
{
    /// <summary>Bar size in reference pixels; the runner's travel equals its width.</summary>
    public static readonly Vector2 BarSize = new(RunLength, 56);
    const float RunSize = 170;

    /// <summary>The loading screen: the sky, the title, and the framed bar near the bottom with the runner on it.</summary>
    public static GameObject BuildLayout()
    {
        // Above every other view: it covers the scene change.
        var root = UiKit.ViewRoot("LoadingView", 500);
        Scenery.Build(root.transform);
        Scenery.Title(root.transform, new Vector2(540, 1220), 0.85f);

        var value = UiKit.Node("Value", root.transform, new Vector2(0.5f, 0), new Vector2(0, 380), BarSize);
        UiKit.AddImage(UiKit.Node("Frame", value, new Vector2(0.5f, 0.5f), Vector2.Zero, BarSize + new Vector2(36, 36)),
            UiArt.Common("ProgressFrame"), Color.white, sliced: true);
        UiKit.AddImage(UiKit.Node("Track", value, new Vector2(0.5f, 0.5f), Vector2.Zero, BarSize + new Vector2(8, 8)),
            UiArt.RoundedRect(32), UiArt.Track, sliced: true);
        var fill = UiKit.AddImage(UiKit.Fill("Value", value), UiArt.BarFill((int)BarSize.X, (int)BarSize.Y), Color.white);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;

        // The ninja somersaults along the bar as it fills.
        var run = UiKit.Node("Run", value, new Vector2(0, 0.5f), new Vector2(0, RunHeight), new Vector2(RunSize, RunSize));
        var flips = UiArt.Ninja("Air");
        var runner = UiKit.AddImage(run, flips.Length > 0 ? flips[0] : UiArt.Runner, Color.white);
        if (flips.Length > 0)
        {
            var play = runner.gameObject.AddComponent<UiFrames>();
            play.frames = flips;
            play.fps = 10f;
        }

        root.AddComponent<LoadingView>();
        return root;
    }
}

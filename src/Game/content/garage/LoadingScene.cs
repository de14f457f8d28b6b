/*
 * Builds the screen shown while the city is loading. Build is the entry point: it makes a tagged
 * camera and a canvas, then hangs the background, band, title, spinner, progress label and tip on
 * that canvas. The LoadingScreen component comes last because it is handed the finished spinner
 * and progress label, and from then on those two are its to drive.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Garage;
using Color = CityDrive.Engine.Color;

namespace CityDrive.Content;

/// <summary>The loading scene (build index 1): a spinning ring and "Loading - N%" while the city builds in the background.</summary>
public static class LoadingScene
{
    public static readonly Color Background = Color.FromHex(0x141A24);
    public static readonly Color Band = Color.FromHex(0x1C2431);
    public static readonly Color Spinner = Color.FromHex(0xFF8A1F);
    public const float SpinnerSize = 150f;
    public const float SpinnerArc = 0.72f;

    /// <summary>
    /// Build takes a remainder by this array's length, so the list must keep at least one entry.
    /// </summary>
    public static readonly string[] Tips =
    {
        "Tip: press F to step out of the car and walk, F again near it to drive on",
        "Tip: the REFUEL button shows up when the tank runs low",
        "Tip: drag across the screen to look around the car",
    };

    public static void Build()
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

        var canvas = Ui.Canvas("Loading UI");
        canvas.AddComponent<UiRect>().Stretch();
        Ui.Fill("Background", canvas).AddComponent<Image>(i => i.Color = Background);
        Ui.Element("Band", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(4000, 330))
            .AddComponent<Image>(i => i.Color = Band);

        Ui.Label("Title", Ui.Element("Title", canvas, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(800, 90)),
            "CITYDRIVE", 72, bold: true);

        // The faint full ring looks the same at any angle; the bright arc is its child, so turning
        // this one object is what makes the arc visibly go round. A fill of 0.72 covers about 259
        // of the 360 degrees.
        var spinner = Ui.Element("Loading Indicator", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(SpinnerSize, SpinnerSize));
        spinner.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.RingWidth = 14; i.Color = new Color(1, 1, 1, 0.1f); });
        Ui.Fill("Arc", spinner).AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Circle; i.RingWidth = 14; i.Color = Spinner;
            i.FillMethod = FillMethod.Radial360; i.FillAmount = SpinnerArc;
        });

        var progress = Ui.Label("Progress", Ui.Element("Progress", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(600, 60)),
            LoadingScreen.ProgressText(0f), 40, bold: true);
        progress.Shadow = true;

        // The frame number picks the tip once per build: with three tips, frame 7 gives index 1.
        // The remainder is taken before the cast to int.
        string tip = Tips[(int)(Time.FrameCount % Tips.Length)];
        Ui.Label("Tip", Ui.Element("Tip", canvas, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1100, 40)),
            tip, 22, color: new Color(0.82f, 0.86f, 0.93f, 1f));

        canvas.AddComponent<LoadingScreen>(l =>
        {
            l.loadingIndicator = spinner;
            l.rotationSpeed = 1f;
            l.progressText = progress;
        });
    }
}

/*
 * Plays one interstitial ad from start to finish in a headless host and checks who receives the
 * clicks. The constructor sets a two-second close delay and installs the view before the test
 * shows an ad, and clicks are simulated through the global Input state followed by host steps.
 * Because the overlay's presenter is static, Dispose clears it so that it doesn't reach other
 * tests.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Packages.Ads;

namespace CityDrive.Tests.Ads;

public class InterstitialViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public InterstitialViewTests()
    {
        Settings.Set("ads.closeDelay", "2");
        InterstitialView.Install();
    }

    public void Dispose()
    {
        InterstitialOverlay.Presenter = null;
    }

    /// <summary>
    /// Press and release get a frame each; without the step between them the host would see only
    /// the released button.
    /// </summary>
    private void Click(Vector2 screen)
    {
        Input.SetMousePosition(screen);
        Input.SetMouseButton(0, true);
        _host.Step(1f / 60f);
        Input.SetMouseButton(0, false);
        _host.Step(1f / 60f);
    }

    [Fact]
    public void While_the_ad_is_up_the_hud_gets_no_input_and_its_close_button_appears_after_the_delay()
    {
        var hud = Ui.Canvas("HUD");
        hud.AddComponent<UiRect>().Stretch();
        int clicks = 0;
        var button = Ui.Panel("Play", hud, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        button.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        _host.Step(1f / 60f);
        var centre = new Vector2(640, 360);
        // This click proves that the button works at this point, so an unchanged count later means
        // that the ad held the click back.
        Click(centre);
        Assert.Equal(1, clicks);

        bool closed = false;
        Assert.True(InterstitialOverlay.Show(() => closed = true));
        Assert.False(InterstitialOverlay.Show(null)); // one at a time
        Click(centre);
        Assert.Equal(1, clicks);

        var close = SceneObject.Find("Close");
        Assert.Null(close); // hidden until the delay is over
        // Runs just past the two-second delay set in the constructor.
        _host.RunFor(2.1f);
        close = SceneObject.Find("Close");
        Assert.NotNull(close);
        // Moves 32 units in from the pivot on both axes so that the click lands on the button's
        // face.
        var corner = Canvas.CanvasToScreen(close!.GetComponent<UiRect>()!.CanvasPivot - new Vector2(32, 32));
        Click(corner);
        Assert.True(closed);
        Assert.False(InterstitialOverlay.IsShowing);
        _host.Step(1f / 60f);
        Click(centre);
        Assert.Equal(2, clicks);
    }
}

/*
 * Builds the interstitial's canvas and runs its countdown. Install hands Create to
 * InterstitialOverlay as its presenter, so Show there builds the view and passes in the overlay's
 * own Close. The close button calls that Close, which then disposes the view and so destroys the
 * canvas. Until the delay has passed, Update shows the seconds left in the place where the button
 * will appear.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Packages.Ads;

/// <summary>
/// The interstitial on screen: a full-window canvas above everything (its backdrop catches every pointer,
/// so nothing under it reacts) with a house advertisement and a close button that appears after a delay.
/// </summary>
public sealed class InterstitialView : Behaviour, IDisposable
{
    public const int SortOrder = 1000;

    public SceneObject? CloseButton;
    public float CloseDelay = 3f;
    private float _shownFor;
    private Text? _countdown;

    /// <summary>Installs the presenter that draws interstitials in the window (headless runs keep state only).</summary>
    public static void Install() => InterstitialOverlay.Presenter = close => Create(close);

    public static InterstitialView Create(Action close)
    {
        var world = World.Current;
        world.BeginBuild();
        try
        {
            var root = Ui.Canvas("Interstitial", SortOrder);
            root.AddComponent<UiRect>().Stretch();
            SceneObject.KeepAcrossScenes(root);
            Ui.Fill("Backdrop", root).AddComponent<Image>(i => i.Color = new Color(0.04f, 0.05f, 0.09f, 0.94f));

            var centre = new Vector2(0.5f, 0.5f);
            var top = new Vector2(0.5f, 1f);
            var card = Ui.Panel("Card", root, centre, Vector2.Zero, new Vector2(820, 470), Color.FromHex(0x2B3A67), 26).SceneObject;
            var amber = Color.FromHex(0xF2A541);
            var stripe = Ui.Panel("Stripe", card, top, Vector2.Zero, new Vector2(820, 120), amber, 26).SceneObject;
            // Square off the stripe's lower corners where it meets the card.
            Ui.Element("StripeFoot", stripe, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(820, 30)).AddComponent<Image>(i => i.Color = amber);
            Ui.Label("Title", stripe, "CITYDRIVE MULTIPLAYER", 52, color: Color.FromHex(0x1B1B2F), bold: true);
            Ui.Label("Line1", Ui.Element("Line1Box", card, centre, new Vector2(0, 40), new Vector2(780, 50)), "One city. Your friends. Every street.", 34);
            Ui.Label("Line2", Ui.Element("Line2Box", card, centre, new Vector2(0, -20), new Vector2(780, 40)), "Press Multiplayer in the city to join a game.", 26, color: new Color(0.8f, 0.85f, 0.95f));
            var badge = Ui.Panel("Badge", card, centre, new Vector2(0, -120), new Vector2(300, 64), Color.FromHex(0x3FA34D), 32).SceneObject;
            Ui.Label("BadgeText", badge, "PLAY FREE", 30, bold: true);
            Ui.Label("Sponsored", Ui.Element("SponsoredBox", card, new Vector2(0f, 0f), new Vector2(22, 16), new Vector2(200, 30)), "Advertisement", 18, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.55f));

            var corner = new Vector2(1f, 1f);
            var closeObj = Ui.Element("Close", root, corner, new Vector2(-30, -30), new Vector2(64, 64));
            closeObj.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.9f); i.Shape = ImageShape.Circle; i.Icon = UiIcon.Cross; i.IconColor = Color.FromHex(0x1B1B2F); });
            // The click goes to the overlay's Close and not to Dispose, because Close also clears
            // IsShowing and runs the callback given to Show. Disposing the view alone would leave
            // the overlay marked as showing, and later ads would be refused.
            closeObj.AddComponent<Button>().OnClick.AddListener(close);
            closeObj.SetActive(false);

            var view = root.AddComponent<InterstitialView>(v =>
            {
                v.CloseButton = closeObj;
                v.CloseDelay = AdSimulation.CloseDelay;
            });
            // Shares corner, offset and size with the close button, so the two must take turns:
            // the text empties in the same Update that activates the button. The label is assigned
            // after the component exists, which is why the field is nullable.
            view._countdown = Ui.Label("Countdown", Ui.Element("CountdownBox", root, corner, new Vector2(-30, -30), new Vector2(64, 64)), "", 26, color: new Color(1, 1, 1, 0.8f));
            return view;
        }
        finally
        {
            world.EndBuild();
        }
    }

    protected override void Update()
    {
        _shownFor += Time.UnscaledDeltaTime;
        float left = CloseDelay - _shownFor;
        // Rounds up, so a delay of 3 s with 0.4 s elapsed leaves 2.6 and shows "3", and the text
        // becomes empty only when nothing is left.
        if (_countdown != null) _countdown.Value = left > 0 ? ((int)MathF.Ceiling(left)).ToString() : "";
        if (left <= 0 && CloseButton != null && !CloseButton.ActiveSelf) CloseButton.SetActive(true);
    }

    /// <summary>
    /// The component sits on the canvas root, so this removes the backdrop, card and button
    /// together.
    /// </summary>
    public void Dispose() => SceneObject.Destroy(SceneObject);
}

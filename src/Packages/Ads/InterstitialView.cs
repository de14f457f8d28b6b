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

    public SceneObject? closeButton;
    public float closeDelay = 3f;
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
            var root = new SceneObject("Interstitial");
            root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
            root.AddComponent<UiRect>().Stretch();
            SceneObject.KeepAcrossScenes(root);

            var backdrop = Child(root, "Backdrop", r => r.Stretch());
            backdrop.AddComponent<Image>(i => i.Color = new Color(0.04f, 0.05f, 0.09f, 0.94f));

            var card = Child(root, "Card", r => { r.Anchor(0.5f, 0.5f); r.Size = new Vector2(820, 470); });
            card.AddComponent<Image>(i => { i.Color = Color.FromHex(0x2B3A67); i.Shape = ImageShape.Rounded; i.CornerRadius = 26; });
            var stripe = Child(card, "Stripe", r => { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1); r.Size = new Vector2(0, 120); });
            stripe.AddComponent<Image>(i => { i.Color = Color.FromHex(0xF2A541); i.Shape = ImageShape.Rounded; i.CornerRadius = 26; });
            Label(stripe, "Title", "CITYDRIVE MULTIPLAYER", 52, bold: true, Color.FromHex(0x1B1B2F), new Vector2(0, 0));
            Label(card, "Line1", "One city. Your friends. Every street.", 34, bold: false, Color.White, new Vector2(0, 40));
            Label(card, "Line2", "Press Multiplayer in the city to join a game.", 26, bold: false, new Color(0.8f, 0.85f, 0.95f), new Vector2(0, -20));
            var badge = Child(card, "Badge", r => { r.Anchor(0.5f, 0.5f); r.AnchoredPosition = new Vector2(0, -120); r.Size = new Vector2(300, 64); });
            badge.AddComponent<Image>(i => { i.Color = Color.FromHex(0x3FA34D); i.Shape = ImageShape.Rounded; i.CornerRadius = 32; });
            Label(badge, "BadgeText", "PLAY FREE", 30, bold: true, Color.White, Vector2.Zero);
            Label(card, "Sponsored", "Advertisement", 18, bold: false, new Color(1, 1, 1, 0.55f), new Vector2(-330, -205));

            var close2 = Child(root, "Close", r => { r.Anchor(1, 1); r.AnchoredPosition = new Vector2(-30, -30); r.Size = new Vector2(64, 64); });
            close2.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.9f); i.Shape = ImageShape.Circle; i.Icon = UiIcon.Cross; i.IconColor = Color.FromHex(0x1B1B2F); });
            close2.AddComponent<Button>().OnClick.AddListener(close);
            close2.SetActive(false);

            var view = root.AddComponent<InterstitialView>(v =>
            {
                v.closeButton = close2;
                v.closeDelay = AdSimulation.CloseDelay;
            });
            var countdown = Child(root, "Countdown", r => { r.Anchor(1, 1); r.AnchoredPosition = new Vector2(-30, -30); r.Size = new Vector2(64, 64); });
            view._countdown = countdown.AddComponent<Text>(t => { t.Value = ""; t.FontSize = 26; t.Color = new Color(1, 1, 1, 0.8f); });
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
        float left = closeDelay - _shownFor;
        if (_countdown != null) _countdown.Value = left > 0 ? ((int)MathF.Ceiling(left)).ToString() : "";
        if (left <= 0 && closeButton != null && !closeButton.ActiveSelf) closeButton.SetActive(true);
    }

    public void Dispose() => SceneObject.Destroy(SceneObject);

    private static SceneObject Child(SceneObject parent, string name, Action<UiRect> layout)
    {
        var o = new SceneObject(name, parent.Transform);
        layout(o.AddComponent<UiRect>());
        return o;
    }

    private static void Label(SceneObject parent, string name, string text, float size, bool bold, Color color, Vector2 offset)
    {
        var o = Child(parent, name, r => { r.Anchor(0.5f, 0.5f); r.AnchoredPosition = offset; r.Size = new Vector2(780, size * 1.5f); });
        o.AddComponent<Text>(t => { t.Value = text; t.FontSize = size; t.Bold = bold; t.Color = color; });
    }
}

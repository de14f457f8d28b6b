using System.Numerics;
using CityDrive.Engine;
using CityDrive.Net;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>
/// The city's multiplayer side: the network console in the top-left corner, the "Multiplayer" button, the
/// session manager and the remote-car templates a spawn row chooses from.
/// </summary>
public static class NetworkContent
{
    /// <summary>Remote cars, by spawn index. The server's template count must not exceed this list.</summary>
    public static readonly PlayerCarSpec[] RemoteCars =
    [
        PlayerCarBuilder.Coupe,
        PlayerCarBuilder.Hatch,
        PlayerCarBuilder.Coupe with { Name = "Coupe Green", Paint = Color.FromHex(0x2EB85C) },
    ];

    public const float LineHeight = 18f;
    public const float LineFontSize = 15f;

    /// <summary>Builds console, button and manager. <paramref name="localCar"/> is the player's car (it gets its
    /// <see cref="NetPlayer"/> here); remote cars appear at <paramref name="spawnPoint"/> until their state arrives.</summary>
    public static NetworkManager Build(SceneObject? localCar, Vector3 spawnPoint, IReadOnlyList<StartPose>? startSlots = null)
    {
        var canvas = Ui.Canvas("Network UI", sortOrder: 5);
        var log = Ui.Element("Network Log", canvas, new Vector2(0, 1), new Vector2(12, -120), new Vector2(620, LineHeight));
        var line = new Template("NetLine", () =>
        {
            var o = new SceneObject("NetLine") { Layer = Layers.UI };
            o.AddComponent<UiRect>(r => r.Stretch());
            o.AddComponent<Text>(t =>
            {
                t.FontSize = LineFontSize;
                t.Alignment = TextAnchor.MiddleLeft;
                t.Color = new Color(0.85f, 1f, 0.85f, 0.9f);
                t.Shadow = true;
            });
            return o;
        });
        log.AddComponent<NetworkConsole>(c =>
        {
            c.parentUI = log.Transform;
            c.textTemplate = line;
            c.lineHeight = LineHeight;
        });

        var button = Ui.Element("Multiplayer", canvas, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(190, 54));
        button.AddComponent<Image>(i => { i.Color = new Color(0.12f, 0.45f, 0.9f, 0.85f); i.Shape = ImageShape.Rounded; i.CornerRadius = 27; });
        Ui.Label("Text", button, "Multiplayer", 24, bold: true);
        var panel = BuildPanel();
        button.AddComponent<Button>().OnClick.AddListener(() => panel.SetActive(!panel.ActiveSelf));

        var selected = localCar == null ? null : localCar.GetComponent<NetPlayer>() ?? localCar.AddComponent<NetPlayer>();
        var managerObject = new SceneObject("NetworkManager");
        managerObject.Transform.Position = spawnPoint;
        return managerObject.AddComponent<NetworkManager>(m =>
        {
            m.selectedCar = selected;
            m.joinOnStart = GameContent.Flags.JoinOnStart;
            foreach (var slot in startSlots ?? []) m.startSlots.Add((slot.Position, slot.Yaw));
            foreach (var model in RemoteCars) m.spawnables.Add(RemoteCarTemplate(model));
        });
    }

    public static readonly Vector2 PanelSize = new(470, 124);
    public const int PanelSortOrder = 40;

    /// <summary>The multiplayer panel under the button: the server address field and the Join button.</summary>
    private static SceneObject BuildPanel()
    {
        // Its own canvas above the HUD and the city menus: while open it covers what lies under it.
        var top = Ui.Canvas("Multiplayer Panel UI", PanelSortOrder);
        var panel = Ui.Panel("Multiplayer Panel", top, new Vector2(1, 1), new Vector2(-24, -88), PanelSize, new Color(0.06f, 0.08f, 0.12f, 0.9f)).SceneObject;
        Ui.Label("Server Label", Ui.Element("Server Caption", panel, new Vector2(0, 1), new Vector2(16, -10), new Vector2(300, 26)),
            "Server address (Enter to keep)", 18, TextAnchor.MiddleLeft, new Color(0.8f, 0.85f, 0.95f));
        var fieldBox = Ui.Element("Server Field", panel, new Vector2(0, 1), new Vector2(16, -42), new Vector2(300, 44));
        fieldBox.AddComponent<Image>(i => { i.Color = new Color(0.95f, 0.96f, 0.98f, 0.95f); i.Shape = ImageShape.Rounded; i.CornerRadius = 8; });
        var text = Ui.Label("Address", fieldBox, "", 22, TextAnchor.MiddleLeft, new Color(0.08f, 0.1f, 0.14f), inset: 10f);
        var field = fieldBox.AddComponent<ServerAddressField>(f => f.text = text);

        var join = Ui.Element("Join", panel, new Vector2(1, 1), new Vector2(-16, -42), new Vector2(126, 44));
        join.AddComponent<Image>(i => { i.Color = new Color(0.16f, 0.62f, 0.3f, 0.95f); i.Shape = ImageShape.Rounded; i.CornerRadius = 22; });
        Ui.Label("Text", join, "Join", 22, bold: true);
        join.AddComponent<Button>().OnClick.AddListener(() =>
        {
            // A typed but not yet kept address is taken first.
            if (field.focused && !field.Apply()) return;
            panel.SetActive(false);
            if (NetworkManager.instance is { } manager) manager.RequestJoin();
            else NetworkManager.JoinGame();
        });
        panel.SetActive(false);
        return panel;
    }

    private static Template RemoteCarTemplate(PlayerCarSpec model) => new("Net " + model.Name, () =>
    {
        var car = PlayerCarBuilder.Build(model, Vector3.Zero, 0f, PlayerCarLooks.Dress);
        car.AddComponent<NetPlayer>();
        if (car.GetComponent<CarController>()?.wheelRL is { } rearLeft) CarSoundContent.FitRemoteEngine(car, rearLeft);
        return car;
    });
}

/*
 * Builds a small developer UI and lets its button act on the car the main camera is looking at.
 * Build creates the canvas, the hidden panel, the button and the status line, then hands panel and
 * status to a DevPanel on the canvas. A click runs ResiGa, which picks a car through CarInView,
 * calls its ResiButton and reports the outcome through Show.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Vehicle;

namespace CityDrive.Content;

/// <summary>
/// The developer panel (with the "dev" setting; F1 shows and hides it). Its "Resi ga" button assembles the
/// car of the game's own model that the camera looks at.
/// </summary>
public sealed class DevPanel : Behaviour
{
    public SceneObject? panel;
    public Text? status;

    /// <summary>Farthest a car may be to count as in view, metres.</summary>
    public float reach = 80f;

    protected override void Update()
    {
        // This component sits on the canvas, not on the panel it toggles, so hiding the panel
        // leaves the object that listens for F1 active.
        if (panel != null && Input.GetKeyDown(Key.F1)) panel.SetActive(!panel.ActiveSelf);
    }

    /// <summary>The "Resi ga" button.</summary>
    public void ResiGa()
    {
        var car = CarInView(Camera.Main, SceneObject.FindObjectsOfType<CarController>(), reach);
        if (car == null)
        {
            Show("Resi ga: no car in view");
            return;
        }
        car.ResiButton();
        Show($"Resi ga: \"{car.Name}\" assembled");
    }

    private void Show(string line)
    {
        Log.Info(line);
        if (status != null) status.Value = line;
    }

    /// <summary>The nearest car in front of the camera and inside its view, within reach.</summary>
    internal static CarController? CarInView(Camera? cam, IEnumerable<CarController> cars, float reach)
    {
        if (cam == null) return null;
        var t = cam.Transform;
        // Undoing the camera's rotation makes Z the depth ahead of it, and X and Y the offsets
        // across the view.
        var toLocal = Quaternion.Inverse(t.Rotation);
        // Half the view's height at depth 1. With a 60 degree field of view it is about 0.577, so
        // at depth 10 a car may be up to 5.77 above or below the centre.
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * cam.Aspect;
        CarController? best = null;
        float bestDistance = float.MaxValue;
        foreach (var car in cars)
        {
            if (car.IsDestroyed || !car.SceneObject.ActiveInHierarchy) continue;
            var local = Vector3.Transform(car.Transform.Position - t.Position, toLocal);
            float distance = local.Length();
            if (local.Z <= 0.1f || distance > reach) continue;
            // Only the car's origin is tested, so a car whose origin is outside the view is
            // skipped even if part of its body shows.
            if (MathF.Abs(local.X) > tanH * local.Z || MathF.Abs(local.Y) > tanV * local.Z) continue;
            if (distance < bestDistance)
            {
                best = car;
                bestDistance = distance;
            }
        }
        return best;
    }

    public static DevPanel Build()
    {
        var canvas = Ui.Canvas("Developer Panel", sortOrder: 50);
        var panel = Ui.Panel("Panel", canvas, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(340, 150)).SceneObject;
        Ui.Label("Title", Ui.Element("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(300, 30)), "Developer", 22, bold: true);
        var button = Ui.Element("Resi ga", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(200, 48));
        button.AddComponent<Image>(i => { i.Color = new Color(0.85f, 0.45f, 0.12f, 0.95f); i.Shape = ImageShape.Rounded; i.CornerRadius = 24; });
        Ui.Label("Text", button, "Resi ga", 24, bold: true);
        var status = Ui.Label("Status", Ui.Element("Status", panel, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(320, 28)),
            "F1 hides this panel", 16, color: new Color(0.85f, 0.88f, 0.94f, 1f));
        var dev = canvas.AddComponent<DevPanel>(d => { d.panel = panel; d.status = status; });
        button.AddComponent<Button>().OnClick.AddListener(dev.ResiGa);
        panel.SetActive(false);
        return dev;
    }
}

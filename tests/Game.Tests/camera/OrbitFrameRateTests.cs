using System.Numerics;
using CityDrive.Cameras;
using CityDrive.Engine;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Tests.Cameras;

/// <summary>A 300 px drag on the swipe panel turns each camera by the same angle whether a frame holds 1, 2 or 3 physics steps.</summary>
public class OrbitFrameRateTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(5, true)]   // 10 fps: 50 px a frame, past the 40 px one step takes
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void A_drag_turns_the_same_at_any_frame_rate(int stepsPerFrame, bool drivingCamera)
    {
        var host = new HeadlessHost();
        PanelInput.ClearFrameSum();
        var target = new SceneObject("car").Transform;
        DrivingCamera? driving = null;
        if (drivingCamera)
        {
            driving = new SceneObject("driving cam").AddComponent<DrivingCamera>(c => c.Target = target);
            driving.OrbitInput += CameraFollow.DrivingOrbitInput;
        }
        else
        {
            var follow = new SceneObject("intro cam").AddComponent<CameraFollow>(f => f.target = target);
            new SceneObject("orbit").AddComponent<CameraRotate>(r => r.camerica = follow);
        }
        // The panel on a canvas, so the pointer-down reaches it from the UI as in the game (after that frame's steps).
        var canvas = new SceneObject("hud");
        canvas.AddComponent<Canvas>();
        var panelObject = new SceneObject("Swipe Panel", canvas.Transform);
        panelObject.AddComponent<UiRect>(r => r.Stretch());
        panelObject.AddComponent<Image>(i => i.Color = Color.Clear);
        panelObject.AddComponent<PanelInput>();
        float frame = stepsPerFrame * Time.FixedDeltaTime;
        host.Step(frame);
        float startXZ = CameraRotate.trenutniXZ;

        Input.SetMousePosition(new Vector2(100, 300));
        Input.SetMouseButton(0, true);
        host.Step(frame);
        int frames = (int)MathF.Round(0.6f / frame);
        for (int i = 1; i <= frames; i++)
        {
            Input.SetMousePosition(new Vector2(100 + 300f * i / frames, 300));
            host.Step(frame);
        }
        Input.SetMouseButton(0, false);
        host.Step(frame);
        host.Step(frame);

        // 300 px right: the panel's steps add up to 0.04 x 300 = 12.
        if (driving != null) Assert.Equal(12f * 3.5f, driving.OrbitHorizontal, 1);
        else Assert.Equal((startXZ + 12f * 0.02f) % 2f, CameraRotate.trenutniXZ, 3);
    }
}

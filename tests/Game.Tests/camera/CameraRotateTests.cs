/*
 * Tests how CameraRotate turns an orbit position and a height into the offset of the CameraFollow
 * it points to. Both values are static and carry over between tests, so each test sets or resets
 * them itself. Pomeri is called directly for the wrap and clamp rules, and a host step covers the
 * start values and the keys.
 */
using System.Numerics;
using CityDrive.Cameras;
using CityDrive.Engine;

namespace CityDrive.Tests.Cameras;

public class CameraRotateTests
{
    [Theory]
    [InlineData(1.99f, 0.6f, 0.02f, 0f, 0.01f, 0.6f)]   // wraps past 2
    [InlineData(0.01f, 0.6f, -0.02f, 0f, 1.99f, 0.6f)]  // wraps below 0
    [InlineData(1f, 3.99f, 0f, 0.02f, 1f, 4f)]          // height clamps at 4
    [InlineData(1f, 4f, 0f, 0.02f, 1f, 4f)]
    [InlineData(1f, 0.01f, 0f, -0.02f, 1f, 0f)]         // and at 0
    [InlineData(1.5f, 1f, 3.2f, 0f, 2.7f, 1f)]          // one wrap per call only
    public void Orbit_wraps_around_and_height_clamps(float xz, float y, float dx, float dy, float xzAfter, float yAfter)
    {
        _ = new HeadlessHost();
        var follow = new SceneObject("cam").AddComponent<CameraFollow>();
        var rotate = new SceneObject("rot").AddComponent<CameraRotate>(r =>
        {
            r.camerica = follow;
            r.curvaX = Curve.Linear((0f, 0f), (2f, 20f));
            r.curvaZ = Curve.Linear((0f, -5f), (2f, 5f));
        });
        CameraRotate.trenutniXZ = xz;
        CameraRotate.trenutniY = y;
        // The orbit runs from 0 to 2: 1.99 + 0.02 = 2.01 becomes 0.01, while 1.5 + 3.2 = 4.7 loses
        // 2 just once and stays at 2.7.
        rotate.Pomeri(dx, dy);
        Assert.Equal(xzAfter, CameraRotate.trenutniXZ, 3);
        Assert.Equal(yAfter, CameraRotate.trenutniY, 3);
        // The X curve rises by 10 per orbit unit and holds its end value past 2, so 2.7 still
        // gives 20.
        Assert.Equal(new Vector3(Math.Min(xzAfter, 2f) * 10f, yAfter, -5f + Math.Min(xzAfter, 2f) * 5f).X, follow.offset.X, 2);
        Assert.Equal(yAfter, follow.offset.Y, 3);
    }

    [Fact]
    public void Start_resets_and_keys_move_at_a_rate_per_second()
    {
        var host = new HeadlessHost();
        CameraRotate.trenutniXZ = 0.3f;
        var follow = new SceneObject("cam").AddComponent<CameraFollow>();
        new SceneObject("rot").AddComponent<CameraRotate>(r => r.camerica = follow);
        Input.SetKey(Key.K, true);
        host.Step(0.1f);
        // The start value 1.925 replaces the 0.3 set above, and K then adds 0.5 per second x 0.1
        // s. ResetValues below uses a different pair, 1 and 1.4.
        Assert.Equal(1.925f + 0.05f, CameraRotate.trenutniXZ, 3);
        Assert.Equal(0.6f, CameraRotate.trenutniY, 3);
        CameraRotate.ResetValues();
        Assert.Equal(1f, CameraRotate.trenutniXZ);
        Assert.Equal(1.4f, CameraRotate.trenutniY);
    }
}

/*
 * Checks that Slikanje counts one shot per press of Space, however long it is held, and builds a
 * file name from prefix, number and extension.
 */
using CityDrive.Cameras;
using CityDrive.Engine;

namespace CityDrive.Tests.Cameras;

public class SlikanjeTests
{
    [Fact]
    public void Each_space_press_takes_the_next_number()
    {
        var host = new HeadlessHost();
        var shots = new SceneObject("shots").AddComponent<Slikanje>();
        for (int i = 0; i < 3; i++)
        {
            Input.SetKey(Key.Space, true);
            host.Step(0.02f);
            host.Step(0.02f);   // held: no second shot
            Input.SetKey(Key.Space, false);
            // A step with the key up makes the next SetKey a new press.
            host.Step(0.02f);
        }
        Assert.Equal(3, shots.x);
        Assert.Equal("shots/Slikica 2.jpg", Slikanje.FileName("shots/Slikica ", 2));
    }
}

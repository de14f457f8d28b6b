/*
 * Checks what a MeshRenderer hands out: Material is a copy belonging to that renderer,
 * SharedMaterial is the object that several renderers may use, and SharedMaterials is a copy of
 * the slot array. Each test makes a host and then builds its renderers with Car.
 */
using CityDrive.Engine;

namespace CityDrive.Tests.Rendering;

public class RendererTests
{
    private static MeshRenderer Car(Material paint)
    {
        var obj = new SceneObject("car");
        obj.AddComponent<MeshFilter>(f => f.SharedMesh = Shapes.Box(1, 1, 1));
        return obj.AddComponent<MeshRenderer>(r => r.SharedMaterial = paint);
    }

    [Fact]
    public void Repainting_one_cars_own_material_leaves_the_second_car()
    {
        _ = new HeadlessHost();
        var paint = new Material("paint", Color.Red);
        var first = Car(paint);
        var second = Car(paint);

        // Reading Material puts the private copy in the renderer's shared slot as well, so both
        // properties read blue below while paint and the second car stay red.
        first.Material.MainColor = Color.Blue;

        Assert.Equal(Color.Blue, first.Material.MainColor);
        Assert.Equal(Color.Blue, first.SharedMaterial!.MainColor);
        Assert.Equal(Color.Red, second.SharedMaterial!.MainColor);
        Assert.Equal(Color.Red, paint.MainColor);
        // Later reads must return the same copy, or a colour set through one read would be missing
        // from the next.
        Assert.Same(first.Material, first.Material);
    }

    [Fact]
    public void Repainting_a_shared_material_shows_on_every_car_using_it()
    {
        _ = new HeadlessHost();
        var paint = new Material("paint", Color.Red);
        var first = Car(paint);
        var second = Car(paint);
        first.SharedMaterial!.MainColor = Color.Green;
        Assert.Equal(Color.Green, second.SharedMaterial!.MainColor);
    }

    [Fact]
    public void Material_slots_are_copied_out_and_written_back_whole()
    {
        _ = new HeadlessHost();
        var off = new Material("off", Color.Gray);
        var red = new Material("red", Color.Red);
        var blue = new Material("blue", Color.Blue);
        var bar = Car(off);
        bar.SharedMaterials = new[] { off, off, off };

        var slots = bar.SharedMaterials;
        slots[1] = red;
        // Slot 1 still holds the old material, because changing the returned array does nothing
        // until it is assigned back.
        Assert.Same(off, bar.SharedMaterials[1]);
        slots[2] = blue;
        // One assignment brings in both changes, and slot 0, left alone in the array, keeps its
        // material.
        bar.SharedMaterials = slots;

        Assert.Equal(3, bar.MaterialCount);
        Assert.Same(red, bar.SharedMaterials[1]);
        Assert.Same(blue, bar.SharedMaterials[2]);
        Assert.Same(off, bar.SharedMaterials[0]);
    }
}

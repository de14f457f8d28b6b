/*
 * Checks that RepairCars calls the listeners of its helper's event in the order they were added,
 * and that the newest helper takes over as Instance.
 */
using CityDrive.Damage;
using CityDrive.Engine;

namespace CityDrive.Tests.Damage;

public class CarDamageHelperTests
{
    [Fact]
    public void Repair_signal_reaches_listeners_in_order_and_a_new_helper_starts_empty()
    {
        var _ = new HeadlessHost();
        var first = new SceneObject("helper").AddComponent<CarDamageHelper>();
        Assert.Same(first, CarDamageHelper.Instance);
        first.RepairCars(); // no listeners: nothing happens
        var calls = new List<int>();
        first.repairCarsEvent.AddListener(() => calls.Add(1));
        first.repairCarsEvent.AddListener(() => calls.Add(2));
        first.RepairCars();
        Assert.Equal(new[] { 1, 2 }, calls);

        var second = new SceneObject("helper2").AddComponent<CarDamageHelper>();
        Assert.Same(second, CarDamageHelper.Instance);
        // The second helper has an event of its own, so the first one's listeners stay silent and
        // the list does not grow.
        second.RepairCars();
        Assert.Equal(new[] { 1, 2 }, calls);
    }
}

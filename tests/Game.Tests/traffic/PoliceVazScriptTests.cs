/*
 * Checks the police car's cycle between calm driving and a crazy period with another setting
 * record, the siren and alternating lenses. The static list poludelaKola holds the crazy cars and
 * limits them to four, and it outlives a single test, so a test begins with Host to clear it.
 * Police then builds a car, and a first step starts it and draws poludiTimer. Tests overwrite that
 * threshold only after this step, then run the host and read the car's public state.
 */
using CityDrive.Engine;
using CityDrive.Traffic;

namespace CityDrive.Tests.Traffic;

public class PoliceVazScriptTests
{
    private static readonly Material BlueOn = new("blue on"), RedOn = new("red on"), BlueOff = new("blue off"), RedOff = new("red off"), Base = new("base");

    private static PoliceVazScript Police(out TrafficCar car, out CarSetting own, out CarSetting crazy, string name = "police")
    {
        var o = new SceneObject(name);
        // A lambda cannot capture an out parameter, so the records are held in locals and also
        // assigned to the out parameters.
        var setting = new CarSetting { limitSpeed = 30f };
        car = o.AddComponent<TrafficCar>(t => t.carSetting = setting);
        own = setting;
        // Slot 0 is the body and must never change; slots 1 and 2 are the lenses that indexJedne
        // and indexDruge point to.
        var mesh = o.AddComponent<MeshRenderer>(r => r.SharedMaterials = new Material?[] { Base, RedOff, BlueOff });
        var siren = o.AddComponent<AudioSource>();
        var ludi = new CarSetting { limitSpeed = 70f };
        crazy = ludi;
        return o.AddComponent<PoliceVazScript>(p =>
        {
            p.meshSaSvetla = mesh;
            p.sirenaSource = siren;
            p.indexJedne = 1;
            p.indexDruge = 2;
            p.plavaUpaljena = BlueOn; p.crvenaUpaljena = RedOn; p.plavaUgasena = BlueOff; p.crvenaUgasena = RedOff;
            p.ludiSettings = ludi;
        });
    }

    private static HeadlessHost Host()
    {
        PoliceVazScript.poludelaKola = null;
        return new HeadlessHost();
    }

    [Fact]
    public void Calm_for_20_to_79_s_then_crazy_for_90_s_and_back_to_the_very_same_setting_record()
    {
        var host = Host();
        Rand.Init(5);
        var p = Police(out var car, out var own, out var crazy);
        host.Step(0.1f);
        Assert.InRange(p.poludiTimer, 20f, 79f);
        Assert.Equal(MathF.Floor(p.poludiTimer), p.poludiTimer);
        Assert.Equal(0f, p.sirenaSource!.Volume);
        // Replaces the random threshold with a known one: 19.8 s more is still short of 20, and
        // the next 0.3 s passes it.
        p.poludiTimer = 20f;
        host.RunFor(19.8f, 0.1f);
        Assert.False(p.isLuduje);
        Assert.Same(own, car.carSetting);
        host.RunFor(0.3f, 0.1f);
        Assert.True(p.isLuduje);
        Assert.Same(crazy, car.carSetting);
        Assert.Equal(1f, p.sirenaSource.Volume);
        Assert.Contains(p, PoliceVazScript.poludelaKola!);
        own.limitSpeed = 33f; // a change to the own record meanwhile comes back with it
        // Up to 0.2 s of the period may already have run, so 89.7 s stays below 90 and the further
        // 0.5 s passes it.
        host.RunFor(89.7f, 0.1f);
        Assert.True(p.isLuduje);
        host.RunFor(0.5f, 0.1f);
        Assert.False(p.isLuduje);
        Assert.Same(own, car.carSetting);
        Assert.Equal(33f, car.carSetting.limitSpeed);
        Assert.Empty(PoliceVazScript.poludelaKola!);
        Assert.Equal(0f, p.sirenaSource.Volume);
        Assert.Equal(new Material?[] { Base, RedOff, BlueOff }, p.meshSaSvetla!.SharedMaterials);
        Assert.InRange(p.poludiTime, 0f, 0.45f); // counted again from the end of the period
        Assert.InRange(p.poludiTimer, 20f, 79f);
    }

    [Fact]
    public void While_four_are_crazy_no_police_car_advances_its_timing()
    {
        var host = Host();
        var p = Police(out _, out _, out _);
        host.Step(0.1f);
        // These bare components only fill the four seats; they are put in the list by hand and
        // have no car or lenses.
        var others = Enumerable.Range(0, 4).Select(i => new SceneObject("other " + i).AddComponent<PoliceVazScript>()).ToList();
        foreach (var o in others) PoliceVazScript.poludelaKola!.Add(o);
        p.poludiTimer = 1f;
        host.RunFor(5f, 0.1f);
        Assert.False(p.isLuduje);
        Assert.Equal(0f, p.poludjenTime);
        PoliceVazScript.poludelaKola!.Remove(others[0]); // three left: a fourth may join
        // This run is shorter than the 1 s threshold, so joining here relies on calm time gathered
        // during the 5 s wait. What stayed at 0 during that wait is poludjenTime.
        host.RunFor(0.2f, 0.1f);
        Assert.True(p.isLuduje);
        Assert.Equal(4, PoliceVazScript.poludelaKola.Count);
    }

    [Fact]
    public void Lenses_alternate_only_when_more_than_the_interval_has_passed_and_are_written_on_change()
    {
        var host = Host();
        var p = Police(out _, out _, out _);
        // 0.25 is exact in binary, so four steps add up to exactly 1 and the strict "more than"
        // can be tested. Steps of 0.1 would blur that edge.
        host.Step(0.25f);
        p.poludiTimer = 0f;
        host.Step(0.25f);
        Assert.True(p.isLuduje);
        // The first flip of the period lands on the phase last applied, so it writes nothing.
        var before = p.meshSaSvetla!.SharedMaterials;
        // With the step that started the period, these three make 4 x 0.25 = 1.
        host.Step(0.25f); host.Step(0.25f); host.Step(0.25f);
        Assert.Equal(1f, p.svetlaTime, 3);                 // exactly the interval: no change yet
        Assert.Equal(before, p.meshSaSvetla.SharedMaterials);
        host.Step(0.25f);                                   // 1.25 > 1: the phase flips
        Assert.Equal(0f, p.svetlaTime);
        Assert.False(p.trenutnoUpaljenaJedna);
        Assert.Equal(before, p.meshSaSvetla.SharedMaterials); // flipped to the phase already applied: not written
        // Five more steps reach 1.25 again and flip the phase, this time to one not yet applied,
        // so the lenses are written.
        for (int i = 0; i < 5; i++) host.Step(0.25f);
        Assert.True(p.trenutnoUpaljenaJedna);
        Assert.Equal(new Material?[] { Base, BlueOn, RedOn }, p.meshSaSvetla.SharedMaterials);
        for (int i = 0; i < 5; i++) host.Step(0.25f);
        Assert.Equal(new Material?[] { Base, RedOn, BlueOn }, p.meshSaSvetla.SharedMaterials);
    }

    [Fact]
    public void Crazy_cars_switched_off_keep_their_seats_so_no_more_than_four_are_ever_crazy()
    {
        var host = Host();
        var crazyOnes = Enumerable.Range(0, 4).Select(i => Police(out _, out _, out _, "crazy " + i)).ToList();
        var late = Police(out _, out _, out _, "late");
        host.Step(0.1f);
        foreach (var p in crazyOnes) p.poludiTimer = 0f;
        host.RunFor(1f, 0.1f);
        Assert.Equal(4, PoliceVazScript.poludelaKola!.Count);
        float crazyFor = crazyOnes[0].poludjenTime;
        foreach (var p in crazyOnes) p.SceneObject.SetActive(false); // culled far away, still crazy
        Assert.Equal(4, PoliceVazScript.poludelaKola.Count);
        late.poludiTimer = 0f;
        // Longer than a whole 90 s period: if the switched-off cars kept counting, they would have
        // calmed down and let the late car in.
        host.RunFor(120f, 0.5f);
        Assert.False(late.isLuduje);
        Assert.Equal(crazyFor, crazyOnes[0].poludjenTime); // timers hold while off
        crazyOnes[0].SceneObject.SetActive(true);
        Assert.True(crazyOnes[0].isLuduje);
        Assert.Equal(4, PoliceVazScript.poludelaKola.Count);
        // Destroying a crazy car frees its seat, unlike switching it off; the late car then brings
        // the count back to four.
        SceneObject.Destroy(crazyOnes[1].SceneObject);
        host.RunFor(0.3f, 0.1f);
        Assert.True(late.isLuduje);
        Assert.Equal(4, PoliceVazScript.poludelaKola.Count);
        Assert.DoesNotContain(crazyOnes[1], PoliceVazScript.poludelaKola);
    }

    [Fact]
    public void Crazy_cars_of_an_abandoned_world_give_up_their_seats_to_the_next_world()
    {
        var old = Host();
        for (int i = 0; i < 4; i++)
        {
            var p = Police(out _, out _, out _, $"old police {i}");
            // Starts the new car before its threshold is zeroed, and turns the previous one crazy.
            // The step after the loop does this for the last car.
            old.Step(0.1f);
            p.poludiTimer = 0f;
        }
        old.Step(0.1f);
        Assert.Equal(4, PoliceVazScript.poludelaKola!.Count);

        // A new world without any scene switch (the old one is simply dropped).
        var fresh = new HeadlessHost();
        var police = Police(out _, out _, out _);
        fresh.Step(0.1f);
        Assert.DoesNotContain(PoliceVazScript.poludelaKola!, q => q.SceneObject.World != fresh.World);
        police.poludiTimer = 0f;
        fresh.Step(0.1f);
        // Possible only if the four old cars no longer count, since four seats taken would keep
        // this car calm.
        Assert.True(police.isLuduje);
    }
}

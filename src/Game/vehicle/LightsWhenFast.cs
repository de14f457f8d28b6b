/*
 * Each physics step either darkens both bars or advances a timer that swaps their materials when
 * it runs out. Crossing the speed threshold lights nothing by itself, so the bars stay dark until
 * the next swap.
 */
using CityDrive.Engine;
using CityDrive.Packages.VehiclePhysics;

namespace CityDrive.Vehicle;

/// <summary>Two roof light bars that swap blue and red every <see cref="interval"/> seconds while the car is fast.</summary>
public sealed class LightsWhenFast : Behaviour
{
    public VehicleController? vehicleController;
    public float svetlaTime;
    public double interval = 0.2f;
    /// <summary>
    /// Compared with Speed times 1.5, the scale PhysicsCarAdapter uses for its speed readout, so
    /// 120 needs a Speed above 80.
    /// </summary>
    public int turnOnSpeed = 120;
    public MeshRenderer? meshLevaSvetla;
    public MeshRenderer? meshDesnaSvetla;
    public bool trenutnoUpaljenaJedna;
    public bool prethodnoUpaljenaJedna;
    public Material? plavaUpaljena;
    public Material? crvenaUpaljena;
    public Material? ugasenaSvetla;

    protected override void Start() => vehicleController = GetComponent<VehicleController>();

    protected override void FixedUpdate()
    {
        float speed = vehicleController?.Speed ?? 0f;
        if (!(speed * 1.5f > turnOnSpeed))
        {
            // Slow: both dark; the flash timer waits where it was.
            Set(meshDesnaSvetla, ugasenaSvetla);
            Set(meshLevaSvetla, ugasenaSvetla);
            return;
        }
        svetlaTime += Time.FixedDeltaTime;
        if (svetlaTime <= interval) return;
        // Time past the interval is dropped, so each swap takes a whole number of physics steps.
        svetlaTime = 0f;
        trenutnoUpaljenaJedna = !trenutnoUpaljenaJedna;
        if (prethodnoUpaljenaJedna == trenutnoUpaljenaJedna) return;
        prethodnoUpaljenaJedna = trenutnoUpaljenaJedna;
        // From the default false, the first flip gives blue left and red right.
        Set(meshLevaSvetla, trenutnoUpaljenaJedna ? plavaUpaljena : crvenaUpaljena);
        Set(meshDesnaSvetla, trenutnoUpaljenaJedna ? crvenaUpaljena : plavaUpaljena);
    }

    private static void Set(MeshRenderer? r, Material? m)
    {
        if (r != null) r.SharedMaterial = m;
    }
}

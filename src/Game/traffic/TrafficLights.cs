/*
 * Runs a junction's signal as a timed cycle. Start picks one of the two long phases and schedules
 * Semaforo, which counts ticks, moves status and step on together, and calls EnabledObjects when a
 * phase ends. TrafficKeeper reads status, countTime and Phases to predict greens, so the table and
 * Semaforo's thresholds must agree.
 */
using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>
/// One junction's lights: 13 (11 s), 12 (3 s), 41 (3 s), 31 (11 s), 21 (3 s), 14 (3 s), ticking once a second
/// from a random phase and delay, so neighbouring junctions do not switch together.
/// </summary>
public sealed class TrafficLights : Behaviour
{
    /// <summary>The phases in the order <see cref="Semaforo"/> steps through them, and how many ticks each lasts.</summary>
    public static readonly (int Status, int Ticks)[] Phases = { (13, 11), (12, 3), (41, 3), (31, 11), (21, 3), (14, 3) };

    public float countTime;
    public int step;
    public TrafficLightState tState = new();

    protected override void Start()
    {
        countTime = 0f;
        step = 0;
        int r = Rand.Range(1, 8);
        // Only 13 or 31 fits step 0; another code would pass through the switches unchanged.
        tState.status = r < 4 ? 13 : 31;
        EnabledObjects(tState.status);
        InvokeRepeating(nameof(Semaforo), Rand.Range(0, 4), 1f);
    }

    public void Semaforo()
    {
        countTime += 1f;
        bool reached;
        switch (step)
        {
            case 0:
                // Counts 1 to 10 stay and 11 passes, giving the 11 ticks listed in Phases.
                reached = countTime > 10f;
                if (reached)
                {
                    countTime = 0f;
                    step = 1;
                    tState.status = tState.status switch { 13 => 12, 31 => 21, var s => s };
                }
                break;
            case 1:
                reached = countTime >= 3f;
                if (reached)
                {
                    countTime = 0f;
                    step = 2;
                    tState.status = tState.status switch { 12 => 41, 21 => 14, var s => s };
                }
                break;
            case 2:
                reached = countTime >= 3f;
                if (reached)
                {
                    countTime = 0f;
                    step = 0;
                    // The long phases alternate: 13 leads through 12 and 41 to 31, which returns
                    // through 21 and 14.
                    tState.status = tState.status switch { 14 => 13, 41 => 31, var s => s };
                }
                break;
            default:
                reached = false;
                break;
        }
        if (reached) EnabledObjects(tState.status);
    }

    public void EnabledObjects(int s)
    {
        tState.t12?.SetActive(s == 12);
        tState.t21?.SetActive(s == 21);
        tState.t13?.SetActive(s == 13);
        tState.t31?.SetActive(s == 31);
        tState.t11?.SetActive(s is 11 or 14 or 41);
        // At 13 only stop13 is on, at 31 only stop31; in the four changeover phases both are.
        tState.stop13?.SetActive(s != 31);
        tState.stop31?.SetActive(s != 13);
    }
}

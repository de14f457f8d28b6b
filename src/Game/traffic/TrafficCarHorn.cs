using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>Honks once per braking episode when the obstacle brake climbs past what only a car cut in close gives.</summary>
/// <remarks>
/// Thousands of horns wait with nothing to do: instead of an update per horn, a car whose brake crosses into what
/// its horn acts on puts it on its fleet's list, and the fleet ticks the listed horns before the frame's updates.
/// </remarks>
public sealed class TrafficCarHorn : Behaviour
{
    public const float HonkAbove = 1700f;

    public AudioSource? carHornAudioSource;
    public TrafficCar? trafficCar;
    public bool isPlaying;

    private static int _made;
    /// <summary>Order of making: listed horns tick in it, as the update pass took them.</summary>
    internal readonly int Order = Interlocked.Increment(ref _made);
    internal bool HasStarted;

    protected override void Start()
    {
        trafficCar = GetComponent<TrafficCar>();
        carHornAudioSource = GetComponent<AudioSource>();
        if (carHornAudioSource != null) carHornAudioSource.Clip = TrafficCarSoundManager.GetHornSound();
        HasStarted = true;
    }

    /// <summary>Whether a horn in state <paramref name="playing"/> acts on <paramref name="brake"/>.</summary>
    internal static bool ActsOn(bool playing, float brake) => playing ? brake <= 0f : brake > HonkAbove;

    internal void Tick()
    {
        if (trafficCar == null) return;
        float brake = trafficCar.brake;
        if (!isPlaying && brake > HonkAbove)
        {
            isPlaying = true;
            carHornAudioSource?.Play();
        }
        if (brake <= 0f) isPlaying = false;
    }
}

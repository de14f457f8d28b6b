using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>Honks once per braking episode when the obstacle brake climbs past what only a car cut in close gives.</summary>
public sealed class TrafficCarHorn : Behaviour
{
    public const float HonkAbove = 1700f;

    public AudioSource? carHornAudioSource;
    public TrafficCar? trafficCar;
    public bool isPlaying;

    protected override void Start()
    {
        trafficCar = GetComponent<TrafficCar>();
        carHornAudioSource = GetComponent<AudioSource>();
        if (carHornAudioSource != null) carHornAudioSource.Clip = TrafficCarSoundManager.GetHornSound();
    }

    protected override void Update()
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

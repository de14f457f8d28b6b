using CityDrive.Engine;

namespace CityDrive.Traffic;

/// <summary>The city's horn clips; each traffic car draws one at start.</summary>
public sealed class TrafficCarSoundManager : Behaviour
{
    public static TrafficCarSoundManager? instance;

    public List<AudioClip> hornSounds = new();

    private static bool _saidSilent;

    protected override void OnCreate()
    {
        instance = this;
        _saidSilent = false;
    }

    public static AudioClip? GetHornSound()
    {
        var m = instance;
        if (m == null || m.IsDestroyed || m.hornSounds.Count == 0)
        {
            // Said once: every car of the city asks at its start.
            if (!_saidSilent) Log.Info("no horn clips: traffic cars stay silent");
            _saidSilent = true;
            return null;
        }
        return m.hornSounds[Rand.Range(0, m.hornSounds.Count)];
    }
}

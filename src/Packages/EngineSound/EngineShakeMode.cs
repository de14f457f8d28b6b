namespace CityDrive.Packages.EngineSound;

/// <summary>When the engine note wobbles in volume like a shaking engine block.</summary>
public enum EngineShakeMode
{
    Off,

    /// <summary>Now and then, for a second or two.</summary>
    Random,

    AlwaysOn,
}

namespace CityDrive.Engine;

/// <summary>How a 3D source fades between its minimum and maximum distance.</summary>
public enum AudioRolloff
{
    /// <summary>Gain = min distance / distance, held constant beyond the maximum.</summary>
    Logarithmic,

    /// <summary>Full gain at the minimum distance falling in a straight line to silence at the maximum.</summary>
    Linear,
}

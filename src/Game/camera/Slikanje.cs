/*
 * Each press of Space joins a prefix from the settings with a running counter and asks for a
 * capture when the frame ends.
 */
using CityDrive.Engine;

namespace CityDrive.Cameras;

/// <summary>Space saves a numbered screenshot (a development aid).</summary>
public sealed class Slikanje : Behaviour
{
    public int x;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Space)) return;
        string path = FileName(Settings.GetString("screenshot.prefix", "screenshots/CityDrive_"), x);
        Graphics.CaptureScreenAtEndOfFrame(path);
        x++;
    }

    /// <summary>
    /// Invariant culture keeps the digits culture-independent: prefix "shot_" and 3 give
    /// "shot_3.jpg".
    /// </summary>
    internal static string FileName(string prefix, int number) => prefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg";
}

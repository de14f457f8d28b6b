/*
 * Start begins an asynchronous load of scene 2 and keeps its handle, which Update polls each frame
 * to rewrite the text while it turns the indicator.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>Loads the city in the background and shows a spinning indicator and the percentage meanwhile.</summary>
public sealed class LoadingScreen : Behaviour
{
    public SceneObject? loadingIndicator;
    public float rotationSpeed = 1f;
    public Text? progressText;
    public SceneLoad? sceneLoadingStatus;

    protected override void Start() => sceneLoadingStatus = SceneManager.LoadSceneAsync(2);

    protected override void Update()
    {
        loadingIndicator?.Transform.Rotate(Vector3.UnitZ, -300f * rotationSpeed * Time.DeltaTime);
        if (progressText != null) progressText.Value = ProgressText(sceneLoadingStatus?.Progress ?? 0f);
    }

    /// <summary>
    /// The cast drops the fraction, so 0.999 still shows 99% and 1 gives 100%.
    /// </summary>
    public static string ProgressText(float progress) =>
        "Loading - " + ((int)(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}

using CityDrive.Engine;

namespace CityDrive.Garage;

/// <summary>
/// Esc pauses the city: game time stands still (physics, routines and timed calls wait with it), the cursor is given
/// back and a panel offers Resume, Garage, Settings and Quit. Esc again, or Resume, carries on where it stopped.
/// The network stream runs on frame time and keeps sending while paused. A gamepad's Start button does what Esc does.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public SceneObject? panel;
    public OptimizationDisplay? settings;
    /// <summary>Key handlers of the game (stepping out, nitro, changing cars) that wait while paused.</summary>
    public Behaviour[] keyHandlers = Array.Empty<Behaviour>();
    public Key key = Key.Escape;
    /// <summary>Sound while paused, as a share of the volume before.</summary>
    public float pausedVolume = 0.25f;

    public bool isPaused;

    private float _timeScale = 1f;
    private bool _cursorWasLocked;
    private float _volume = 1f;
    private bool[] _handlerWasEnabled = Array.Empty<bool>();

    protected override void Start() => panel?.SetActive(false);

    protected override void Update()
    {
        if (!Input.GetKeyDown(key) && !Gamepad.GetButtonDown(GamepadButton.Start)) return;
        // Esc first closes the settings panel opened from here.
        if (isPaused && settings?.menu is { ActiveSelf: true })
        {
            settings.MenuOnOff(false);
            return;
        }
        if (isPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (isPaused) return;
        isPaused = true;
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        _cursorWasLocked = Input.CursorLocked;
        Input.CursorLocked = false;
        _volume = AudioSystem.Volume;
        AudioSystem.Volume = _volume * pausedVolume;
        _handlerWasEnabled = new bool[keyHandlers.Length];
        for (int i = 0; i < keyHandlers.Length; i++)
        {
            var h = keyHandlers[i];
            if (h == null || h.IsDestroyed) continue;
            _handlerWasEnabled[i] = h.Enabled;
            h.Enabled = false;
        }
        panel?.SetActive(true);
        Log.Info($"paused at {Time.TimeSinceStartPrecise:0.00} s of game time");
    }

    public void Resume()
    {
        if (!isPaused) return;
        isPaused = false;
        panel?.SetActive(false);
        settings?.MenuOnOff(false);
        Time.TimeScale = _timeScale;
        Input.CursorLocked = _cursorWasLocked;
        AudioSystem.Volume = _volume;
        for (int i = 0; i < keyHandlers.Length && i < _handlerWasEnabled.Length; i++)
        {
            var h = keyHandlers[i];
            if (h != null && !h.IsDestroyed) h.Enabled = _handlerWasEnabled[i];
        }
        Log.Info($"resumed at {Time.TimeSinceStartPrecise:0.00} s of game time");
    }

    public void Garage()
    {
        Resume();
        SceneManager.LoadScene(0);
    }

    public void Settings() => settings?.MenuOnOff(true);

    public void Quit() => Application.Quit();

    // Leaving the city (the garage button, a scene load) must not leave game time stopped.
    protected override void OnDestroy()
    {
        if (isPaused) Resume();
    }
}

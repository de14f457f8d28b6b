namespace CityDrive.Packages.TouchInput;

/// <summary>
/// One contribution to a named axis. It counts towards <see cref="NamedAxes.GetAxis"/> only while tracked.
/// </summary>
public sealed class AxisInput
{
    public AxisInput(string name) => Name = name;

    /// <summary>The axis this input feeds. Changing it while tracked moves the input to the new axis.</summary>
    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            bool tracked = IsTracked;
            if (tracked) NamedAxes.Untrack(this);
            _name = value;
            if (tracked) NamedAxes.Track(this);
        }
    }

    private string _name = "";

    public float Value { get; set; }

    public bool IsTracked => NamedAxes.IsTracked(this);

    public void Track() => NamedAxes.Track(this);

    public void Untrack() => NamedAxes.Untrack(this);

    public override string ToString() => $"{Name}={Value}";
}

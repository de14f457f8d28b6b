namespace CityDrive.Engine;

/// <summary>
/// Raises <see cref="OnClick"/> when a pointer goes down and comes up on it. Its graphic (an image on the
/// same object) brightens while held and dims while the button is not interactable.
/// </summary>
public sealed class Button : Behaviour, IPointerClickHandler, IInteractable
{
    public readonly GameEvent OnClick = new();

    public bool Interactable { get; set; } = true;

    protected override void OnCreate()
    {
        if (GetComponent<UiGraphic>() is { } g) g.HighlightOnPress = true;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) OnClick.Invoke();
    }
}
